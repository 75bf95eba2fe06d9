using System.Numerics;

namespace Quell.Engine;

/// <summary>
/// Draws a model once before any real one is placed, so that the first model's frame does not also pay for
/// code the process runs for the first time: generic code that the ahead-of-time compile cannot hold (it is
/// compiled when first called), and the caches a renderer fills on its first draw of a lit, textured mesh and of
/// a skinned one. A frame system of the end of the frame: once the scene has a main camera it puts a tiny static
/// mesh and a one-bone skinned mesh, shrunk to nothing (no pixel changes) in front of that camera, lets the next
/// two frames draw them, then destroys them with their mesh, material and picture and leaves the scene. Made only
/// of engine components, so nothing of any content runs.
/// </summary>
public sealed class FirstDrawRehearsal : IFrameSystem
{
    private const int DrawnFrames = 2;
    private const int GiveUpAfter = 600;

    private SceneObject? root;
    private readonly List<Asset> assets = new();
    private int frames;

    public FramePhase Phase => FramePhase.EndOfFrame;

    /// <summary>True once the rehearsal has run and everything it made is gone.</summary>
    public bool Done { get; private set; }

    public void Run(Scene scene)
    {
        if (Done) return;
        frames++;
        if (root is null)
        {
            var camera = Camera.Main;
            if (camera is not null) root = Build(camera);
            else if (frames > GiveUpAfter) Finish(scene);
            return;
        }
        if (frames > DrawnFrames) Finish(scene);
    }

    private SceneObject Build(Camera camera)
    {
        frames = 0;
        var picture = Keep(new Texture2D(2, 2, [255, 255, 255, 255, 200, 200, 200, 255, 200, 200, 200, 255, 255, 255, 255, 255]));
        var material = Keep(new Material(Shader.Find(BuiltinShaders.Lit)));
        material.SetTexture("_MainTex", picture);
        var made = new SceneObject("(first draw rehearsal)");
        made.Transform.SetParent(camera.Transform, worldPositionStays: false);
        // Well inside the view volume, so that no culling skips it; too small to cover any pixel.
        float distance = camera.NearClipPlane + (camera.FarClipPlane - camera.NearClipPlane) * 0.01f;
        made.Transform.LocalPosition = new Vector3(0, 0, distance);
        made.Transform.LocalScale = new Vector3(1e-6f * distance);

        var still = new SceneObject("static");
        still.Transform.SetParent(made.Transform, worldPositionStays: false);
        still.AddComponent<MeshFilter>().SharedMesh = Keep(Triangle(skinned: false));
        still.AddComponent<MeshRenderer>().SharedMaterials.Add(material);

        var bone = new SceneObject("bone");
        bone.Transform.SetParent(made.Transform, worldPositionStays: false);
        var skin = new SceneObject("skinned");
        skin.Transform.SetParent(made.Transform, worldPositionStays: false);
        var skinned = skin.AddComponent<SkinnedMeshRenderer>();
        skinned.SharedMesh = Keep(Triangle(skinned: true));
        skinned.Bones = [bone.Transform];
        skinned.RootBone = bone.Transform;
        skinned.SharedMaterials.Add(material);
        return made;
    }

    private T Keep<T>(T asset) where T : Asset
    {
        assets.Add(asset);
        return asset;
    }

    private static Mesh Triangle(bool skinned)
    {
        var mesh = new Mesh
        {
            Vertices = [new Vector3(-0.5f, -0.5f, 0), new Vector3(0, 0.5f, 0), new Vector3(0.5f, -0.5f, 0)],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            UV = [new Vector2(0, 0), new Vector2(0.5f, 1), new Vector2(1, 0)],
            Triangles = [0, 1, 2],
        };
        if (skinned)
        {
            mesh.BoneWeights = [new BoneWeight(0, 0, 0, 0, 1, 0, 0, 0), new BoneWeight(0, 0, 0, 0, 1, 0, 0, 0), new BoneWeight(0, 0, 0, 0, 1, 0, 0, 0)];
            mesh.BindPoses = [Matrix4x4.Identity];
        }
        mesh.RecalculateBounds();
        return mesh;
    }

    private void Finish(Scene scene)
    {
        if (root is not null) EngineObject.DestroyImmediate(root);
        foreach (var asset in assets) EngineObject.DestroyImmediate(asset);
        assets.Clear();
        root = null;
        Done = true;
        scene.RemoveSystem(this);
    }
}

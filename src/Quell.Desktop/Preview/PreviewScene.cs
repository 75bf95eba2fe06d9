/*
 * Assembles the start scene entirely in code and returns it; the caller steps it. Build registers
 * interaction and shaders before it makes any object, then adds camera, light, cube and canvas.
 * The mesh comes from Cube, which works out each face from a normal and two tangents. After that
 * the only thing that changes is the cube's rotation, which Spin advances on each update.
 */
using System.Numerics;
using Quell.Engine;
using Quell.Engine.Interface;

namespace Quell.Desktop.Preview;

/// <summary>
/// The scene the desktop shows until a book is loaded: a lit, turning cube under a main camera and a title
/// on a screen-space canvas. It checks that the window, the renderer, lights and text all work.
/// </summary>
public static class PreviewScene
{
    public static Scene Build()
    {
        var scene = new Scene();
        InteractionModule.Register(scene);
        // The cube's material looks the Lit shader up with Shader.Find, so the built-in shaders
        // are registered first.
        BuiltinShaders.EnsureRegistered();

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainTag };
        cameraObject.Transform.Position = new Vector3(0, 1.2f, -4);
        cameraObject.Transform.EulerAngles = new Vector3(15, 0, 0);
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.46f, 0.46f, 0.46f);

        var lightObject = new SceneObject("Light");
        lightObject.Transform.EulerAngles = new Vector3(40, 30, 0);
        lightObject.AddComponent<Light>().Intensity = 1.1f;

        var cube = new SceneObject("Cube");
        cube.AddComponent<MeshFilter>().SharedMesh = Cube();
        cube.AddComponent<MeshRenderer>().SharedMaterials = [new Material(Shader.Find(BuiltinShaders.Lit)) { Color = new Color(0.9f, 0.45f, 0.2f) }];
        cube.AddComponent<Spin>();

        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        var canvas = canvasObject.AddComponent<Canvas>();
        var titleObject = new SceneObject("Title");
        var rect = titleObject.AddComponent<RectTransform>();
        rect.SetParent(canvas.Transform, worldPositionStays: false);
        // The anchors span the whole top edge, so the width of -40 is relative: on a canvas 1280
        // wide the title's box is 1240, with 20 free on either side.
        rect.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(-40, 60), new Vector2(0.5f, 1));
        rect.AnchoredPosition = new Vector2(0, -20);
        var title = titleObject.AddComponent<Text>();
        title.Content = "Quell <color=#FFD070>书</color> — press H for help";
        title.FontSize = 28;
        title.Alignment = TextAnchor.UpperCenter;
        return scene;
    }

    private static Mesh Cube()
    {
        // The order of the tangents matters: Y × X gives -Z in the first row, and swapping them
        // would reverse that face's winding.
        var faces = new (Vector3 N, Vector3 T1, Vector3 T2)[]
        {
            (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX), (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        };
        // Faces share no corners, because each corner needs its own face's normal: 6 × 4 = 24
        // vertices and 36 indices.
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        foreach (var (n, t1, t2) in faces)
        {
            // Index of this face's first corner: the second face starts at 4 and gets the
            // triangles 4, 5, 6 and 4, 6, 7.
            int a = vertices.Count;
            // Clockwise seen from the front: cross(t1, t2) is the face normal.
            vertices.AddRange([(n - t1 - t2) * 0.5f, (n + t1 - t2) * 0.5f, (n + t1 + t2) * 0.5f, (n - t1 + t2) * 0.5f]);
            normals.AddRange([n, n, n, n]);
            indices.AddRange([a, a + 1, a + 2, a, a + 2, a + 3]);
        }
        var mesh = new Mesh { Name = "Cube", Vertices = vertices.ToArray(), Normals = normals.ToArray() };
        mesh.Triangles = indices.ToArray();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Turns its object about the world's up axis.</summary>
    public sealed class Spin : Component
    {
        public float DegreesPerSecond = 30f;

        /// <summary>
        /// Scaled by the frame's time, so the speed does not depend on the frame rate: at 60 frames
        /// a second each step is 0.5 degrees, a full turn in 12 seconds.
        /// </summary>
        protected override void OnUpdate() => Transform.Rotate(Vector3.UnitY, DegreesPerSecond * Time.DeltaTime, Space.World);
    }
}

/*
 * Checks that skinned vertices move with their bones, using a quad whose two edges hang on two
 * different bones. SkinnedQuad assembles the root, the bones and the renderer around the mesh from
 * TwoBoneQuad; the tests then move the bones and sample pixels where the quad should or should not
 * be. The orthographic camera makes one unit a fixed number of pixels, so sample points follow
 * directly from bone offsets.
 */
using System.Numerics;
using Quell.Engine;
using Quell.Render.Tests.Infrastructure;

namespace Quell.Render.Tests.Drawing;

public sealed class SkinningTests(WindowFixture window) : RenderTest(window)
{
    /// <summary>A unit quad whose bottom edge follows bone 0 and whose top edge follows bone 1.</summary>
    public static Mesh TwoBoneQuad()
    {
        var mesh = Shapes.Quad(1f);
        // Entries go by the quad's vertex order, with vertices 0 and 3 on the bottom edge and 1
        // and 2 on the top, so a change of that order needs a change here. Each entry holds four
        // bone indices, then four weights, with the full weight on the first.
        mesh.BoneWeights =
        [
            new BoneWeight(0, 0, 0, 0, 1, 0, 0, 0),
            new BoneWeight(1, 0, 0, 0, 1, 0, 0, 0),
            new BoneWeight(1, 0, 0, 0, 1, 0, 0, 0),
            new BoneWeight(0, 0, 0, 0, 1, 0, 0, 0),
        ];
        // The bones start at the root's origin, so identity bind poses leave the mesh unchanged at
        // rest, and moving a bone by some offset moves its edge by the same offset.
        mesh.BindPoses = [Matrix4x4.Identity, Matrix4x4.Identity];
        return mesh;
    }

    public static SkinnedMeshRenderer SkinnedQuad(Material material)
    {
        var root = new SceneObject("Skinned");
        var bottom = new SceneObject("Bottom");
        var top = new SceneObject("Top");
        bottom.Transform.SetParent(root.Transform, false);
        top.Transform.SetParent(root.Transform, false);
        var renderer = root.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = TwoBoneQuad();
        // The order gives the indices in the bone weights their meaning: 0 is the bottom bone, 1
        // the top one.
        renderer.Bones = [bottom.Transform, top.Transform];
        renderer.SharedMaterials = [material];
        return renderer;
    }

    [Fact]
    public void Vertices_follow_their_bones_on_the_gpu()
    {
        var renderer = Build(() =>
        {
            var camera = SceneKit.Camera(new Vector3(0, 0, -10), background: new Color(0, 0, 1));
            camera.Orthographic = true;
            camera.OrthographicSize = 1;
            return SkinnedQuad(SceneKit.Unlit(Color.Red));
        });
        // Captured before the bones move, to show that the point sampled above the quad was empty
        // at first.
        var rest = Frame();

        Build(() =>
        {
            renderer.Bones[1].LocalPosition = new Vector3(0, 0.5f, 0);
            renderer.Bones[0].LocalPosition = new Vector3(0.3f, 0, 0);
        });
        var moved = Frame("skinned");

        // 160 pixels per unit. At rest the quad spans y -0.5 to 0.5; the top edge now reaches 1.0.
        float aboveRestTop = Height / 2f + 0.75f * 160;
        Pixels.Near(new Color32(0, 0, 255), Pixels.At(rest, Width / 2f, aboveRestTop), where: "above the quad at rest");
        // The bottom edge now spans x -0.2 to 0.8 and the top edge -0.5 to 0.5, so at y 0.75 the
        // quad reaches from about -0.45 to 0.55 and x 0.1 is inside.
        Pixels.Near(new Color32(255, 0, 0), Pixels.At(moved, Width / 2f + 0.1f * 160, aboveRestTop), where: "the stretched top half");
        // The bottom edge moved right by 0.3: its old left corner region is empty now.
        Pixels.Near(new Color32(0, 0, 255), Pixels.At(moved, Width / 2f - 0.45f * 160, Height / 2f - 0.45f * 160), where: "where the bottom-left corner was");
    }

    [Fact]
    public void A_skinned_mesh_without_bones_draws_at_rest_not_with_another_meshs_bones()
    {
        Build(() =>
        {
            var camera = SceneKit.Camera(new Vector3(0, 0, -10), background: new Color(0, 0, 1));
            camera.Orthographic = true;
            camera.OrthographicSize = 1;
            var stretched = SkinnedQuad(SceneKit.Unlit(Color.Green));
            stretched.Transform.Position = new Vector3(-0.8f, 0, 0);
            // Lifts the top edge from 0.5 to 1.4. If the boneless quad picked up these bones, it
            // would cover the point at y 0.7 that must stay blue.
            stretched.Bones[1].LocalPosition = new Vector3(0, 0.9f, 0);
            var boneless = SkinnedQuad(SceneKit.Unlit(Color.Red));
            boneless.Transform.Position = new Vector3(0.8f, 0, 0);
            // Only the bone list is emptied; the mesh keeps its weights and bind poses, so the
            // renderer has to cope with weights that point at no bone.
            boneless.Bones = [];
        });

        var frame = Frame();

        // 160 pixels per unit: the boneless quad keeps its unit size around x = 0.8.
        Pixels.Near(new Color32(255, 0, 0), Pixels.At(frame, Width / 2f + 0.8f * 160, Height / 2f + 0.4f * 160), where: "inside the boneless quad");
        Pixels.Near(new Color32(0, 0, 255), Pixels.At(frame, Width / 2f + 0.8f * 160, Height / 2f + 0.7f * 160), where: "above the boneless quad");
        // At y 0.7, above the rest height of 0.5, green shows that this quad's own bones still
        // work in the same frame.
        Pixels.Near(new Color32(0, 255, 0), Pixels.At(frame, Width / 2f - 0.8f * 160, Height / 2f + 0.7f * 160), where: "the stretched quad");
    }
}

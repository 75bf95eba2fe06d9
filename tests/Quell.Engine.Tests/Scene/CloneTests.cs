/*
 * Checks what SceneObject.Instantiate copies, what it shares and when the copy wakes. Pointer
 * components hold references into and out of the template's tree, and their OnCreated step records
 * what was visible at that moment. The template is switched off before cloning, so the copy starts
 * inactive too and its created steps wait for SetActive. The second test covers the pose of a
 * clone placed under a parent.
 */
namespace Quell.Engine.Tests.Scene;

public sealed class CloneTests
{
    private sealed class Pointer : Component
    {
        public SceneObject? Target;
        public Pointer? Peer;
        public Texture2D? Picture;
        public string Seen = "";

        /// <summary>
        /// Depends on both the copied field and a scene search, so a copy woken too early would
        /// leave a gap in the text.
        /// </summary>
        protected override void OnCreated() => Seen = $"{Target?.Name} found {SceneObject.Find("leaf")?.Name}";
    }

    [Fact]
    public void A_clone_copies_the_tree_keeps_child_names_and_outside_references_and_wakes_as_a_whole()
    {
        var scene = Stage.New();
        var outside = new SceneObject("outside");
        var picture = new Texture2D(1, 1);
        var template = new SceneObject("tpl");
        var leaf = new SceneObject("leaf");
        leaf.Transform.SetParent(template.Transform);
        var rootPointer = template.AddComponent<Pointer>();
        var leafPointer = leaf.AddComponent<Pointer>();
        // Set after the template's own created step has run, so the template's Seen lacks the
        // target name while the copy's must have it.
        rootPointer.Target = leaf;
        rootPointer.Peer = leafPointer;
        leafPointer.Target = outside;
        leafPointer.Picture = picture;
        template.SetActive(false); // so that Find sees only the clone's leaf

        var copy = SceneObject.Instantiate(template);
        Assert.False(copy.ActiveSelf);
        copy.SetActive(true);
        var copiedLeaf = copy.Transform.Find("leaf")!.SceneObject;
        var copiedRoot = copy.GetComponent<Pointer>()!;
        Assert.Equal("tpl(Clone)", copy.Name);
        // References to objects inside the template's tree are redirected to their copies; those
        // to the outside object and the texture below stay shared.
        Assert.Same(copiedLeaf, copiedRoot.Target);
        Assert.Same(copiedLeaf.GetComponent<Pointer>(), copiedRoot.Peer);
        Assert.Same(outside, copiedLeaf.GetComponent<Pointer>()!.Target);
        Assert.Same(picture, copiedLeaf.GetComponent<Pointer>()!.Picture);
        // Fields are copied before the created step runs, and the whole copy is findable by then.
        Assert.Equal("leaf found leaf", copiedRoot.Seen);
        // Redirecting the copy's fields must not alter the template's.
        Assert.Same(leaf, rootPointer.Target);
        scene.Step();
    }

    [Fact]
    public void A_clone_under_a_parent_keeps_its_local_pose_unless_asked_to_keep_the_world_pose()
    {
        var scene = Stage.New();
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new System.Numerics.Vector3(0, 5, 0);
        var template = new SceneObject("t");
        template.Transform.LocalPosition = new System.Numerics.Vector3(1, 0, 0);
        // The local (1, 0, 0) under a parent at (0, 5, 0) gives the world position (1, 5, 0).
        // Keeping the world pose instead leaves (1, 0, 0), a local position of (1, -5, 0).
        var local = SceneObject.Instantiate(template, parent.Transform);
        var world = SceneObject.Instantiate(template, parent.Transform, worldPositionStays: true);
        Assert.Equal(new System.Numerics.Vector3(1, 5, 0), local.Transform.Position);
        Assert.Equal(new System.Numerics.Vector3(1, 0, 0), world.Transform.Position);
        scene.Step();
    }
}

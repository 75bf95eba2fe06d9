/*
 * Checks ray queries against box, sphere, capsule and mesh colliders. A table of named cases pairs
 * a scene to build and a ray with the expected distance, and Ray_against_shape runs one row at a
 * time. The other tests cover what a single ray cannot show: overriding the trigger setting,
 * limited length, colliders that move, change or go away, rays from a camera, and the order of
 * several hits. Shape and Quad make the colliders; the query switches are static and belong to no
 * scene.
 */
using Quell.Engine.Physics;
using PhysicsQueries = Quell.Engine.Physics.Physics;

namespace Quell.Interaction.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// Build runs inside the test, once its scene exists. A null Distance means that the ray must
    /// hit nothing, and Settings may change the static query switches before the ray is cast.
    /// </summary>
    private sealed record Case(Action Build, Vector3 Origin, Vector3 Direction, float? Distance, Action? Settings = null, int LayerMask = PhysicsQueries.DefaultRaycastLayers);

    /// <summary>
    /// The position is set before the collider is added, and configure runs after it, so a callback
    /// can reach both the collider and its scene object.
    /// </summary>
    private static T Shape<T>(Vector3 position, Action<T>? configure = null, string name = "Shape") where T : Collider, new()
    {
        var sceneObject = new SceneObject(name);
        sceneObject.Transform.Position = position;
        var collider = sceneObject.AddComponent<T>();
        configure?.Invoke(collider);
        return collider;
    }

    /// <summary>
    /// Both fields have to stay above Cases: static fields are initialised in the order they are
    /// written, and the table reads them while it is being built.
    /// </summary>
    private static readonly Vector3 Forward = Vector3.UnitZ;
    private static readonly Vector3 Start = new(0, 0, -5);

    /// <summary>
    /// Default shapes reach 0.5 from their centre along Z, so a ray from z = -5 meets them at 4.5.
    /// The box scaled to 4 and turned by 90 degrees reaches 2, giving 3. A sphere takes its largest
    /// scale: radius 1.5, giving 3.5. The capsule's cap is centred at y = 0.5, so at y = 0.9 the
    /// ray is 0.4 off and hits at 5 - √(0.25 - 0.16) = 4.7. A ray that starts inside a solid does
    /// not hit it, and the ignore-raycast layer is skipped even with AllLayers.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["box, straight on"] = new(() => Shape<BoxCollider>(Vector3.Zero), Start, Forward, 4.5f),
        ["box, grazing inside the edge"] = new(() => Shape<BoxCollider>(Vector3.Zero), new(0.499f, 0, -5), Forward, 4.5f),
        ["box, grazing outside the edge"] = new(() => Shape<BoxCollider>(Vector3.Zero), new(0.501f, 0, -5), Forward, null),
        ["box, behind the origin"] = new(() => Shape<BoxCollider>(Vector3.Zero), new(0, 0, 5), Forward, null),
        ["box, origin inside"] = new(() => Shape<BoxCollider>(Vector3.Zero), Vector3.Zero, Forward, null),
        ["box, rotated and scaled"] = new(() => Shape<BoxCollider>(Vector3.Zero, b => { b.Transform.LocalScale = new(4, 1, 1); b.Transform.EulerAngles = new(0, 90, 0); }), Start, Forward, 3f),
        ["box, offset centre and size"] = new(() => Shape<BoxCollider>(Vector3.Zero, b => { b.Center = new(0, 0, 1); b.Size = new(1, 1, 4); }), Start, Forward, 4f),
        ["sphere, straight on"] = new(() => Shape<SphereCollider>(Vector3.Zero), Start, Forward, 4.5f),
        ["sphere, grazing inside"] = new(() => Shape<SphereCollider>(Vector3.Zero), new(0.49f, 0, -5), Forward, 5f - MathF.Sqrt(0.25f - 0.49f * 0.49f)),
        ["sphere, grazing outside"] = new(() => Shape<SphereCollider>(Vector3.Zero), new(0.51f, 0, -5), Forward, null),
        ["sphere, behind the origin"] = new(() => Shape<SphereCollider>(Vector3.Zero), new(0, 0, 5), Forward, null),
        ["sphere, origin inside"] = new(() => Shape<SphereCollider>(Vector3.Zero), new(0.1f, 0, 0), Forward, null),
        ["sphere, scaled by the largest axis"] = new(() => Shape<SphereCollider>(Vector3.Zero, s => s.Transform.LocalScale = new(1, 3, 1)), Start, Forward, 3.5f),
        ["capsule, body"] = new(() => Shape<CapsuleCollider>(Vector3.Zero), Start, Forward, 4.5f),
        ["capsule, end cap"] = new(() => Shape<CapsuleCollider>(Vector3.Zero), new(0, 0.9f, -5), Forward, 5f - MathF.Sqrt(0.25f - 0.16f)),
        ["capsule, above the cap"] = new(() => Shape<CapsuleCollider>(Vector3.Zero), new(0, 1.01f, -5), Forward, null),
        ["capsule, along its axis"] = new(() => Shape<CapsuleCollider>(Vector3.Zero), new(0, -5, 0), Vector3.UnitY, 4f),
        ["capsule, lying along X"] = new(() => Shape<CapsuleCollider>(Vector3.Zero, c => c.Direction = 0), new(-5, 0, 0), Vector3.UnitX, 4f),
        ["capsule, origin inside"] = new(() => Shape<CapsuleCollider>(Vector3.Zero), new(0, 0.7f, 0), Forward, null),
        ["mesh, front face"] = new(() => Quad(), Start, Forward, 5f),
        ["mesh, back face is not hit"] = new(() => Quad(), new(0, 0, 5), -Forward, null),
        ["mesh, back face with back faces on"] = new(() => Quad(), new(0, 0, 5), -Forward, 5f, () => PhysicsQueries.QueriesHitBackfaces = true),
        ["mesh, beside the quad"] = new(() => Quad(), new(0.6f, 0, -5), Forward, null),
        ["trigger, triggers counted"] = new(() => Shape<BoxCollider>(Vector3.Zero, b => b.IsTrigger = true), Start, Forward, 4.5f),
        ["trigger, triggers not counted"] = new(() => Shape<BoxCollider>(Vector3.Zero, b => b.IsTrigger = true), Start, Forward, null, () => PhysicsQueries.QueriesHitTriggers = false),
        ["ignore-raycast layer"] = new(() => Shape<BoxCollider>(Vector3.Zero, b => b.SceneObject.Layer = PhysicsQueries.IgnoreRaycastLayer), Start, Forward, null),
        ["ignore-raycast layer with every layer asked"] = new(() => Shape<BoxCollider>(Vector3.Zero, b => b.SceneObject.Layer = PhysicsQueries.IgnoreRaycastLayer), Start, Forward, null, LayerMask: PhysicsQueries.AllLayers),
        ["layer outside the mask"] = new(() => Shape<BoxCollider>(Vector3.Zero, b => b.SceneObject.Layer = 8), Start, Forward, null, LayerMask: ~(1 << 8)),
        ["layer inside the mask"] = new(() => Shape<BoxCollider>(Vector3.Zero, b => b.SceneObject.Layer = 8), Start, Forward, 4.5f, LayerMask: 1 << 8),
        ["inactive object"] = new(() => Shape<BoxCollider>(Vector3.Zero, b => b.SceneObject.SetActive(false)), Start, Forward, null),
        ["inactive parent"] = new(() => InactiveParent(), Start, Forward, null),
        ["disabled collider"] = new(() => Shape<BoxCollider>(Vector3.Zero, b => b.Enabled = false), Start, Forward, null),
        ["nearest of two"] = new(() => { Shape<BoxCollider>(new(0, 0, 3)); Shape<BoxCollider>(new(0, 0, 1)); }, Start, Forward, 5.5f),
        ["unnormalised direction"] = new(() => Shape<BoxCollider>(Vector3.Zero), Start, Forward * 7, 4.5f),
    };

    /// <summary>
    /// Rows carry only the name, and the test looks the case up by it, since a case holds
    /// delegates.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Ray_against_shape(string name)
    {
        using var test = new TestScene();
        var c = Cases[name];
        // The switches are set before the shape is built and the ray is cast, so the query sees
        // them.
        c.Settings?.Invoke();
        c.Build();
        bool hit = PhysicsQueries.Raycast(new Ray(c.Origin, c.Direction), out var info, float.PositiveInfinity, c.LayerMask);
        // A case without a distance ends here, since the hit details below mean nothing after a
        // miss.
        if (c.Distance is not { } expected)
        {
            Assert.False(hit, $"{name}: expected no hit, got {info}");
            return;
        }
        Assert.True(hit, $"{name}: expected a hit at {expected}");
        Assert.Equal(expected, info.Distance, 3);
        // Distances are in world units whatever the length of the given direction, so the expected
        // point needs the normalised one. For the direction scaled by 7 the distance is still 4.5.
        var direction = Vector3.Normalize(c.Direction);
        Assert.True(Vector3.Distance(c.Origin + direction * expected, info.Point) < 1e-3f, $"{name}: point {info.Point}");
        // The normal points against the ray, and that includes the quad that is hit from behind
        // with back faces on.
        Assert.True(Vector3.Dot(info.Normal, direction) < 0, $"{name}: normal {info.Normal} faces the ray");
        Assert.Same(info.Collider!.Transform, info.Transform);
    }

    [Fact]
    public void A_trigger_query_setting_overrides_the_global_one()
    {
        using var test = new TestScene();
        Shape<BoxCollider>(Vector3.Zero, b => b.IsTrigger = true);
        // Each half sets the global switch to the opposite of what the query asks for, so a result
        // can only come from the argument.
        PhysicsQueries.QueriesHitTriggers = false;
        Assert.True(PhysicsQueries.Raycast(new Ray(Start, Forward), out _, triggers: QueryTriggerInteraction.Collide));
        PhysicsQueries.QueriesHitTriggers = true;
        Assert.False(PhysicsQueries.Raycast(new Ray(Start, Forward), out _, triggers: QueryTriggerInteraction.Ignore));
    }

    [Fact]
    public void A_maximum_distance_stops_the_ray()
    {
        using var test = new TestScene();
        Shape<SphereCollider>(Vector3.Zero);
        // The sphere's near side is 4.5 away, so 4.4 falls short and 4.6 reaches it.
        Assert.False(PhysicsQueries.Raycast(new Ray(Start, Forward), 4.4f));
        Assert.True(PhysicsQueries.Raycast(new Ray(Start, Forward), 4.6f));
    }

    [Fact]
    public void Colliders_that_move_or_change_are_found_where_they_are_now()
    {
        using var test = new TestScene();
        var box = Shape<BoxCollider>(Vector3.Zero);
        Assert.True(PhysicsQueries.Raycast(new Ray(Start, Forward), out var first));
        Assert.Equal(4.5f, first.Distance, 4);
        // A moved transform is noticed by the next query without a frame or a sync in between.
        box.Transform.Position = new Vector3(10, 0, 0);
        Assert.False(PhysicsQueries.Raycast(new Ray(Start, Forward), out _));
        // A shape edit with nothing moved is seen from the next frame, or at once after a sync.
        box.Size = new Vector3(30, 1, 1);
        // The box is centred at x = 10, and 30 wide it spans -5 to 25 and crosses the ray at x =
        // 0. At width 1 it spans 9.5 to 10.5, so it is missed again after the frame.
        PhysicsWorld.Of(test.Scene).SyncColliders();
        Assert.True(PhysicsQueries.Raycast(new Ray(Start, Forward), out _));
        box.Size = new Vector3(1, 1, 1);
        test.Frame();
        Assert.False(PhysicsQueries.Raycast(new Ray(Start, Forward), out _));
        // The box is back on the ray's path from here on, so the two misses that follow come from
        // its being inactive and then destroyed, not from its place.
        box.Transform.Position = Vector3.Zero;
        box.SceneObject.SetActive(false);
        Assert.False(PhysicsQueries.Raycast(new Ray(Start, Forward), out _));
        box.SceneObject.SetActive(true);
        EngineObject.DestroyImmediate(box.SceneObject);
        Assert.False(PhysicsQueries.Raycast(new Ray(Start, Forward), out _));
    }

    [Fact]
    public void Colliders_moved_and_destroyed_with_no_query_in_between_are_let_go()
    {
        using var test = new TestScene();
        var keeper = Shape<BoxCollider>(new Vector3(0, 0, 20));
        // Weak references do not keep the objects alive, so they tell whether something else still
        // does.
        var gone = new List<WeakReference>();
        // A model placed on a page and taken off again, over and over, while nothing asks the physics anything.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        void PlaceAndRemove()
        {
            // The box is a local of a method that may not be inlined. Inlined into the test, it
            // could stay reachable from the test's own stack frame and make the count below wrong.
            var box = Shape<BoxCollider>(Vector3.Zero);
            test.Frame();
            // Moving the box and running a frame without a query leaves a change that no ray has
            // picked up when the box is destroyed.
            box.Transform.Position = new Vector3(3, 0, 0);
            test.Frame();
            gone.Add(new WeakReference(box.SceneObject));
            EngineObject.DestroyImmediate(box.SceneObject);
            test.Frame();
        }
        for (int i = 0; i < 20; i++) PlaceAndRemove();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection takes what became free only after the finalizers had run.
        GC.Collect();
        Assert.Equal(0, gone.Count(w => w.IsAlive));
        // The world still answers for what is left.
        Assert.True(PhysicsQueries.Raycast(new Ray(Start, Forward), out var hit));
        // The keeper stands at z = 20, behind the place where the boxes were, so a leftover box at
        // the origin would be hit first.
        Assert.Same(keeper, hit.Collider);
        Assert.Single(PhysicsWorld.Of(test.Scene).Colliders);
    }

    [Fact]
    public void A_ray_from_the_main_camera_through_a_pixel_hits_what_is_drawn_there()
    {
        using var test = new TestScene();
        var cameraObject = new SceneObject("Camera") { Tag = Camera.MainTag };
        cameraObject.AddComponent<Camera>();
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        // The sphere is off centre on both axes, so a mirrored or swapped screen axis would send
        // the ray past it.
        var target = Shape<SphereCollider>(new Vector3(2, 1, 0), name: "Target");
        var pixel = Camera.Main!.WorldToScreenPoint(target.Transform.Position);
        // The world point goes to a pixel and back to a ray, so the two camera conversions must
        // undo each other.
        Assert.True(PhysicsQueries.Raycast(Camera.Main.ScreenPointToRay(new Vector2(pixel.X, pixel.Y)), out var hit));
        Assert.Equal("Target", hit.SceneObject!.Name);
    }

    [Fact]
    public void Every_hit_along_a_ray_in_order()
    {
        using var test = new TestScene();
        // The far box is created first, so the expected order can only come from distance and not
        // from creation.
        Shape<BoxCollider>(new Vector3(0, 0, 3), name: "Far");
        Shape<SphereCollider>(new Vector3(0, 0, 0), name: "Near");
        // This box is on the ray's path too, but the default layers leave it out of the list.
        Shape<BoxCollider>(new Vector3(0, 0, 6), b => b.SceneObject.Layer = PhysicsQueries.IgnoreRaycastLayer, name: "Ignored");
        var hits = PhysicsQueries.RaycastAll(new Ray(Start, Forward));
        Assert.Equal(["Near", "Far"], hits.Select(h => h.SceneObject!.Name));
    }

    private static void InactiveParent()
    {
        var parent = new SceneObject("Parent");
        var box = Shape<BoxCollider>(Vector3.Zero);
        box.Transform.SetParent(parent.Transform);
        // The box itself stays active and only its parent is switched off, so the query has to
        // respect the state of the whole chain.
        parent.SetActive(false);
    }

    /// <summary>A unit quad in the z = 0 plane whose front faces -Z (clockwise seen from -Z).</summary>
    internal static MeshCollider Quad()
    {
        var mesh = new Mesh
        {
            Vertices = [new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        // The bounds are worked out from the vertices before the collider is given the mesh.
        mesh.RecalculateBounds();
        return Shape<MeshCollider>(Vector3.Zero, m => m.SharedMesh = mesh, "Quad");
    }
}

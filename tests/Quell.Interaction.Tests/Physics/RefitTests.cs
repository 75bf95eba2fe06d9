/*
 * Checks trees that are updated after a move against answers that do not depend on the update. The
 * first theory changes arrays of boxes, refits one hierarchy item by item, builds another from the
 * same arrays and compares both with a plain loop. The second moves colliders in a live scene
 * after a first query, then compares the world's ray cast with its brute-force one. Both take
 * their cases from tables keyed by name, and the keys are the theory data, so a new table entry
 * becomes a new test case by itself.
 */
using Quell.Engine.Physics;

namespace Quell.Interaction.Tests.Physics;

/// <summary>
/// A hierarchy refitted after moves must answer rays exactly as one built afresh over the moved boxes, and the
/// physics world, which refits along the paths of the colliders that moved, must find what a loop over every
/// collider finds, in the same frame as the move.
/// </summary>
public class RefitTests
{
    /// <summary>
    /// The move table names boxes up to index 190 directly, so the count has to stay above that.
    /// </summary>
    private const int BoxCount = 200;

    /// <summary>Moves of a table: each changes some boxes of the 200 (by index) and says which.</summary>
    private static readonly Dictionary<string, Func<Vector3[], Vector3[], Random, int[]>> BoxMoves = new()
    {
        ["one box nudged"] = (mins, maxs, _) => Shift(mins, maxs, [17], new Vector3(0.05f, 0, 0)),
        ["one box flung across the scene"] = (mins, maxs, _) => Shift(mins, maxs, [17], new Vector3(-45, 40, 20) - mins[17]),
        ["one box grown over everything"] = (mins, maxs, _) =>
        {
            // The corners start within -50 to 50 and sizes stay below about 4, so a box from -60
            // to 60 encloses all the others and its growth has to reach the root.
            mins[42] = new Vector3(-60);
            maxs[42] = new Vector3(60);
            return [42];
        },
        ["one box shrunk to a point"] = (mins, maxs, _) =>
        {
            // The midpoint is computed before either corner is assigned, so both become the same
            // point and the box has zero size.
            mins[42] = maxs[42] = (mins[42] + maxs[42]) * 0.5f;
            return [42];
        },
        ["two far boxes swap places"] = (mins, maxs, _) =>
        {
            (mins[3], mins[190]) = (mins[190], mins[3]);
            (maxs[3], maxs[190]) = (maxs[190], maxs[3]);
            // Both indices are returned because both leaves changed; refitting only one would
            // leave the other with its old bounds.
            return [3, 190];
        },
        ["a tenth scattered at random"] = (mins, maxs, random) =>
        {
            // Picks 0, 10, 20 up to 190, which is 20 of the 200 boxes.
            var moved = Enumerable.Range(0, BoxCount).Where(i => i % 10 == 0).ToArray();
            // Shifting one index per call gives each box its own offset. The draws come from the
            // generator that later makes the rays, so this case also gets different rays from the
            // others.
            foreach (int i in moved) Shift(mins, maxs, [i], new Vector3(Next(random, -40, 40), Next(random, -40, 40), Next(random, -40, 40)));
            return moved;
        },
        ["every box moved"] = (mins, maxs, _) => Shift(mins, maxs, Enumerable.Range(0, BoxCount).ToArray(), new Vector3(3, -2, 1)),
    };

    public static TheoryData<string> BoxMoveNames => new(BoxMoves.Keys);

    [Theory]
    [MemberData(nameof(BoxMoveNames))]
    public void A_refitted_hierarchy_hits_what_a_rebuilt_one_hits(string name)
    {
        var random = new Random(3);
        var mins = new Vector3[BoxCount];
        var maxs = new Vector3[BoxCount];
        for (int i = 0; i < BoxCount; i++)
        {
            // Sizes of at least 0.5 on each axis keep every minimum below its maximum.
            mins[i] = new Vector3(Next(random, -50, 50), Next(random, -50, 50), Next(random, -50, 50));
            maxs[i] = mins[i] + new Vector3(Next(random, 0.5f, 4), Next(random, 0.5f, 4), Next(random, 0.5f, 4));
        }
        var refitted = new BoundingVolumeHierarchy();
        refitted.Build(mins, maxs);
        // The move runs once, before the first refit, so the arrays already hold the final place
        // of all moved boxes while the tree is brought up to date one item at a time.
        foreach (int i in BoxMoves[name](mins, maxs, random)) refitted.RefitItem(i, mins, maxs);
        var rebuilt = new BoundingVolumeHierarchy();
        rebuilt.Build(mins, maxs);

        for (int r = 0; r < 500; r++)
        {
            // Starting at z -120 keeps the origin outside the boxes in every case: the lowest
            // corner a scattered box can reach is -50 - 40 = -90, and the grown box ends at -60.
            var origin = new Vector3(Next(random, -70, 70), Next(random, -70, 70), -120);
            var direction = Vector3.Normalize(new Vector3(Next(random, -60, 60), Next(random, -60, 60), Next(random, -60, 60)) - origin);
            var a = Cast(refitted, mins, maxs, origin, direction);
            var b = Cast(rebuilt, mins, maxs, origin, direction);
            var truth = CastEvery(mins, maxs, origin, direction);
            // Exact float equality works here because all three get the distance from the same
            // slab test on the same box. Misses compare equal too, as (-1, infinity).
            Assert.True(a == b && a == truth, $"{name}, ray {r}: refitted hit {a}, rebuilt hit {b}, every box {truth}");
        }
    }

    /// <summary>Changes made to colliders between queries of one frame; each returns nothing, the world must keep up.</summary>
    private static readonly Dictionary<string, Action<List<Collider>, Transform>> ColliderMoves = new()
    {
        ["a collider moved across"] = (colliders, _) => colliders[5].Transform.Position = new Vector3(0, 0, 20),
        ["a collider nudged"] = (colliders, _) => colliders[5].Transform.Position += new Vector3(0.3f, 0, 0),
        ["a collider turned and stretched"] = (colliders, _) =>
        {
            // The position stays the same, so the world has to notice a change of bounds that
            // comes from rotation and scale alone.
            colliders[7].Transform.EulerAngles = new Vector3(0, 45, 30);
            colliders[7].Transform.LocalScale = new Vector3(12, 1, 1);
        },
        ["the parent of a group moved"] = (_, group) => group.Position = new Vector3(-5, 4, 10),
        ["bounds read before the query"] = (colliders, group) =>
        {
            colliders[9].Transform.Position = new Vector3(1, 1, 15);
            // Reading the bounds between the move and the query must not make the world overlook
            // the move.
            _ = colliders[9].Bounds;
        },
        ["many colliders moved"] = (colliders, _) =>
        {
            // Moves the 30 colliders with even indices. The X offset runs from -2 to 2: index 4
            // gives 4 % 5 - 2 = 2, index 6 gives -1.
            for (int i = 0; i < colliders.Count; i += 2) colliders[i].Transform.Position += new Vector3(i % 5 - 2, 1, -1);
        },
        ["a moved collider switched off"] = (colliders, _) =>
        {
            colliders[5].Transform.Position = new Vector3(0, 0, 20);
            // The collider is moved and then deactivated before the next query. The aimed rays
            // still go through its new position, and the tree must agree with the brute-force
            // answer there.
            colliders[5].SceneObject.SetActive(false);
        },
    };

    public static TheoryData<string> ColliderMoveNames => new(ColliderMoves.Keys);

    [Theory]
    [MemberData(nameof(ColliderMoveNames))]
    public void Queries_right_after_moves_find_what_every_collider_finds(string name)
    {
        using var test = new TestScene();
        var random = new Random(8);
        var group = new SceneObject("Group").Transform;
        var colliders = new List<Collider>();
        for (int i = 0; i < 60; i++)
        {
            var sceneObject = new SceneObject($"c{i}");
            // Colliders 40 to 59 hang under the group, so moving the group moves them without
            // touching their own transforms. The world position is set after parenting, which
            // places them in the same range as the rest.
            if (i >= 40) sceneObject.Transform.SetParent(group, worldPositionStays: false);
            sceneObject.Transform.Position = new Vector3(Next(random, -15, 15), Next(random, -15, 15), Next(random, -15, 15));
            colliders.Add(i % 3 == 0 ? sceneObject.AddComponent<SphereCollider>() : sceneObject.AddComponent<BoxCollider>());
        }
        var world = PhysicsWorld.Of(test.Scene);
        // The array fixes the rays once; a lazy sequence would draw new random ones on each
        // enumeration.
        var rays = Enumerable.Range(0, 400).Select(_ =>
        {
            var origin = new Vector3(Next(random, -20, 20), Next(random, -20, 20), -40);
            return new Ray(origin, new Vector3(Next(random, -20, 20), Next(random, -20, 20), Next(random, -20, 20)) - origin);
        }).ToArray();
        // A first query builds the tree; the moves below then happen in the same frame.
        world.Raycast(rays[0], out _);
        ColliderMoves[name](colliders, group);
        // Rays at where every collider is now, from two sides, besides the scattered ones.
        var aimed = colliders.SelectMany(c => new[]
        {
            new Ray(new Vector3(0, 0, -40), c.Transform.Position - new Vector3(0, 0, -40)),
            new Ray(new Vector3(30, 25, 0), c.Transform.Position - new Vector3(30, 25, 0)),
        });
        foreach (var ray in rays.Concat(aimed))
        {
            bool a = world.Raycast(ray, out var fast);
            bool b = world.RaycastBruteForce(ray, out var slow);
            // The colliders and distances are compared only when both queries hit. The collider
            // must be the same one, while the distances may differ by less than 1e-4.
            Assert.True(a == b && (!a || fast.Collider == slow.Collider && MathF.Abs(fast.Distance - slow.Distance) < 1e-4f),
                $"{name}: tree {(a ? $"{fast.Collider!.SceneObject.Name} at {fast.Distance}" : "no hit")}, every collider {(b ? $"{slow.Collider!.SceneObject.Name} at {slow.Distance}" : "no hit")}");
        }
    }

    /// <summary>
    /// Adds the same offset to both corners, so the size is kept, and hands back the index list so
    /// that a table entry can be a single expression.
    /// </summary>
    private static int[] Shift(Vector3[] mins, Vector3[] maxs, int[] which, Vector3 by)
    {
        foreach (int i in which)
        {
            mins[i] += by;
            maxs[i] += by;
        }
        return which;
    }

    private static (int Item, float Distance) Cast(BoundingVolumeHierarchy tree, Vector3[] mins, Vector3[] maxs, Vector3 origin, Vector3 direction)
    {
        // Item starts at -1 because the default 0 is a valid box index. The tester is a struct
        // passed by reference, so the item it records during the traversal can be read here
        // afterwards.
        var tester = new BoxTester { Tree = tree, Mins = mins, Maxs = maxs, Origin = origin, Inverse = BoundingVolumeHierarchy.SafeInverse(direction), Item = -1 };
        float reach = float.PositiveInfinity;
        tree.Raycast(ref tester, origin, direction, ref reach);
        return (tester.Item, tester.Item < 0 ? float.PositiveInfinity : reach);
    }

    /// <summary>
    /// Scans in ascending order and keeps the nearest entry so far as the limit for the next slab
    /// test. Of equal entries the first stays: if boxes 4 and 9 are both entered at 30, the answer
    /// is 4.
    /// </summary>
    private static (int Item, float Distance) CastEvery(Vector3[] mins, Vector3[] maxs, Vector3 origin, Vector3 direction)
    {
        var inverse = BoundingVolumeHierarchy.SafeInverse(direction);
        (int Item, float Distance) best = (-1, float.PositiveInfinity);
        for (int i = 0; i < mins.Length; i++)
            if (BoundingVolumeHierarchy.Slab(mins[i], maxs[i], origin, inverse, best.Distance, out float entry) && (entry < best.Distance || entry == best.Distance && i < best.Item))
                best = (i, entry);
        return best;
    }

    /// <summary>Hits the item boxes themselves; ties go to the lower item index so that every traversal order agrees.</summary>
    private struct BoxTester : ILeafRaycaster
    {
        public BoundingVolumeHierarchy Tree;
        public Vector3[] Mins, Maxs;
        public Vector3 Origin, Inverse;
        public int Item;

        public bool Test(int position, ref float maxDistance)
        {
            // The traversal passes a position in the tree's own item order; Items turns it into
            // the index used by Mins and Maxs.
            int item = Tree.Items[position];
            if (!BoundingVolumeHierarchy.Slab(Mins[item], Maxs[item], Origin, Inverse, maxDistance, out float entry)) return false;
            // At an equal distance the lower index wins: with 4 held, 9 is refused, and with 9
            // held, 4 replaces it. Before the first hit there is nothing to tie with, hence the
            // check on Item.
            if (entry == maxDistance && Item >= 0 && item > Item) return false;
            // Lowering the limit makes later slab tests reject boxes that are entered farther
            // away.
            maxDistance = entry;
            Item = item;
            return true;
        }
    }

    /// <summary>
    /// Scales a draw from 0 to 1 onto the range: 0.25 between -50 and 50 gives -25.
    /// </summary>
    private static float Next(Random random, float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
}

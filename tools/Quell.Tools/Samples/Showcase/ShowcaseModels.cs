/*
 * Generates small 3D models in code from primitive shapes: every public method starts with a new
 * GltfModel, adds materials, fills MeshBuilder shapes, hangs the meshes on named nodes and returns
 * the model, so the methods can be called in any order. Waver differs: its mesh goes through
 * SkinnedMesh and Vertices, which write the vertex data with joint indices and weights, and it is
 * then bound to a skeleton. FanMotion and BatteryMotion return nodes and a clip without meshes.
 * They agree with Fan and Battery only through equal node names and poses, so the shared
 * constants, LeafAngle and the layer spacing must stay in step on both sides. No model sets
 * visibility; nodes described as hidden are written like the others.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Quell.Tools.Samples.Models;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;

namespace Quell.Tools.Samples.Showcase;

/// <summary>
/// The showcase book's models, written as binary glTF, each about 0.15 units tall (15 cm on a page). Their
/// node names are the ones the interaction components of their bundles name.
/// </summary>
public static class ShowcaseModels
{
    /// <summary>
    /// System.Numerics applies the left matrix of a product first. Rotation * At(...) turns a part
    /// in place and then moves it, while At(...) * rotation moves it out and then swings it around
    /// the origin; swapping the operands puts the part elsewhere.
    /// </summary>
    private static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);

    /// <summary>A lantern on a base: a closed glass "Shell", an "Open" frame with a flame (hidden), and a name "Plaque" (hidden).</summary>
    public static GltfModel Lantern()
    {
        var model = new GltfModel("Lantern");
        var iron = model.AddMaterial("Iron", new Vector4(0.2f, 0.2f, 0.24f, 1), 0.8f, 0.4f);
        var glass = model.AddMaterial("Glass", new Vector4(0.95f, 0.75f, 0.35f, 1), 0f, 0.2f, emissive: new Vector3(0.35f, 0.22f, 0.05f));
        var flame = model.AddMaterial("Flame", new Vector4(1f, 0.6f, 0.1f, 1), 0f, 0.9f, emissive: new Vector3(1f, 0.55f, 0.1f));
        var wood = model.AddMaterial("Wood", new Vector4(0.55f, 0.35f, 0.18f, 1), 0f, 0.7f);

        var frame = model.AddRootNode("Base");
        var foot = new MeshBuilder().Frustum(0.05f, 0.045f, 0.012f, 32, Matrix4x4.Identity);
        // The heights stack: the foot is 0.012 high, the shell and pillars fill the next 0.096,
        // and the cap starts at their sum, 0.108. A change to one height has to be carried into
        // the offsets above it.
        var cap = new MeshBuilder().Frustum(0.042f, 0.006f, 0.028f, 32, At(0, 0.108f, 0));
        // The ring is turned a quarter about X before it is lifted. Its outer radius is 0.014, so
        // it reaches down to 0.132 and sinks slightly into the cap, which ends at 0.136.
        var ring = new MeshBuilder().Torus(0.012f, 0.002f, 24, 8, Matrix4x4.CreateRotationX(MathF.PI / 2) * At(0, 0.146f, 0));
        frame.Mesh = model.AddMesh("Base", (foot, iron), (cap, iron), (ring, iron));

        var shell = model.AddRootNode("Shell");
        shell.Mesh = model.AddMesh("Shell", (new MeshBuilder().Frustum(0.036f, 0.036f, 0.096f, 6, At(0, 0.012f, 0)), glass));

        var open = model.AddRootNode("Open");
        var pillars = new MeshBuilder();
        // Six pillars, 60 degrees apart. The box is first moved 0.034 out from the axis and then
        // swung around it; its centre at 0.06 makes it span 0.012 to 0.108, the same height as the
        // shell.
        for (int i = 0; i < 6; i++)
            pillars.Box(new Vector3(0.004f, 0.096f, 0.004f), At(0.034f, 0.06f, 0) * Matrix4x4.CreateRotationY(i * MathF.PI / 3));
        var candle = new MeshBuilder().Frustum(0.01f, 0.01f, 0.03f, 16, At(0, 0.012f, 0));
        // The stretch comes before the move, so it leaves the centre at 0.055. The half height
        // becomes 0.009 * 1.6 = 0.0144, which puts the flame's lower tip at about 0.041, just
        // inside the candle's top at 0.042.
        var fire = new MeshBuilder().Sphere(0.009f, 16, 10, Matrix4x4.CreateScale(1, 1.6f, 1) * At(0, 0.055f, 0));
        open.Mesh = model.AddMesh("Open", (pillars, iron), (candle, wood), (fire, flame));

        var plaque = model.AddRootNode("Plaque");
        // The null scale and rotation stand for the identity. The offset is on the node rather
        // than in the mesh, so the plaque turns and scales about its own centre.
        plaque.LocalTransform = new AffineTransform(null, null, new Vector3(0, 0.175f, 0));
        plaque.Mesh = model.AddMesh("Plaque", (new MeshBuilder().Box(new Vector3(0.07f, 0.022f, 0.004f), Matrix4x4.Identity), wood));
        return model;
    }

    public const string WaverIdle = "Idle";
    public const string WaverWave = "Wave";

    /// <summary>
    /// A small skinned figure: one mesh "Body" bound to the joints Hips → Spine → ArmL/ArmR, with a looping
    /// "Idle" sway and a "Wave" of the right arm that ends where it began.
    /// </summary>
    public static GltfModel Waver()
    {
        var model = new GltfModel("Waver");
        var cloth = model.AddMaterial("Cloth", new Vector4(0.2f, 0.45f, 0.8f, 1), 0f, 0.8f);
        var skin = model.AddMaterial("Skin", new Vector4(0.95f, 0.78f, 0.62f, 1), 0f, 0.7f);
        var trousers = model.AddMaterial("Trousers", new Vector4(0.25f, 0.22f, 0.2f, 1), 0f, 0.8f);

        // The mesh node stays at the root with no transform, apart from the joint chain, because a
        // glTF skin places vertices by the joints and ignores the transform of the node that
        // carries the mesh.
        var body = model.AddRootNode("Body");
        var hips = model.AddRootNode("Hips");
        hips.LocalTransform = new AffineTransform(null, null, new Vector3(0, 0.06f, 0));
        var spine = hips.CreateNode("Spine");
        spine.LocalTransform = new AffineTransform(null, null, new Vector3(0, 0.012f, 0));
        var armL = spine.CreateNode("ArmL");
        // Joint offsets are relative to the parent: 0.06 + 0.012 + 0.042 puts the shoulder at
        // height 0.114 in model space, just inside the top of the arm box, which spans 0.069 to
        // 0.115. The arm therefore swings from its upper end.
        armL.LocalTransform = new AffineTransform(null, null, new Vector3(0.026f, 0.042f, 0));
        var armR = spine.CreateNode("ArmR");
        armR.LocalTransform = new AffineTransform(null, null, new Vector3(-0.026f, 0.042f, 0));

        // Parts in bind (model) space with the joint each one follows: 0 hips, 1 spine, 2 left arm, 3 right arm.
        var parts = new (MeshBuilder Part, int Joint, Material Material)[]
        {
            (new MeshBuilder().Box(new Vector3(0.012f, 0.06f, 0.014f), At(0.009f, 0.03f, 0)).Box(new Vector3(0.012f, 0.06f, 0.014f), At(-0.009f, 0.03f, 0)), 0, trousers),
            (new MeshBuilder().Box(new Vector3(0.042f, 0.05f, 0.024f), At(0, 0.092f, 0)), 1, cloth),
            (new MeshBuilder().Sphere(0.016f, 20, 12, At(0, 0.134f, 0)), 1, skin),
            (new MeshBuilder().Box(new Vector3(0.01f, 0.046f, 0.012f), At(0.032f, 0.092f, 0)), 2, cloth),
            (new MeshBuilder().Box(new Vector3(0.01f, 0.046f, 0.012f), At(-0.032f, 0.092f, 0)), 3, cloth),
        };
        body.Mesh = SkinnedMesh(model.Root, "Body", parts);
        var bind = model.Root.CreateSkin("Waver");
        // The inverse bind matrices are computed from where the joints stand now, so the joint
        // transforms above must be set before this call. The argument order defines the indices 0
        // to 3 used in the parts; reordering it would attach parts to the wrong joints.
        bind.BindJoints(Matrix4x4.Identity, hips, spine, armL, armR);
        body.Skin = bind;

        var idle = model.Root.CreateAnimation(WaverIdle);
        // The first and last keys are equal, so the four-second clip repeats without a jump. The
        // sway is 0.06 radians, about 3.4 degrees, to either side. Turning the spine carries both
        // arms and the head along, while the legs follow the hips and stay still. The final true
        // selects linear interpolation.
        idle.CreateRotationChannel(spine, new Dictionary<float, Quaternion>
        {
            [0f] = Quaternion.Identity,
            [1f] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.06f),
            [2f] = Quaternion.Identity,
            [3f] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.06f),
            [4f] = Quaternion.Identity,
        }, true);
        var wave = model.Root.CreateAnimation(WaverWave);
        // The negative sign raises the right arm, which hangs at negative X, outwards: at 150
        // degrees the downward direction (0, -1) becomes about (-0.5, 0.87), up and away from the
        // head. A positive angle would swing it across the body.
        Quaternion Up(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -degrees * MathF.PI / 180);
        // The arm rises, swings between 150 and 120 degrees and drops back to rest at 2.4 seconds.
        // Interpolation between rotations takes the shorter way round, so steps must stay under
        // 180 degrees to keep their direction.
        wave.CreateRotationChannel(armR, new Dictionary<float, Quaternion>
        {
            [0f] = Quaternion.Identity,
            [0.4f] = Up(150),
            [0.8f] = Up(120),
            [1.2f] = Up(150),
            [1.6f] = Up(120),
            [2.0f] = Up(150),
            [2.4f] = Quaternion.Identity,
        }, true);
        return model;
    }

    /// <summary>A mesh of one primitive per part, each vertex bound fully to its part's joint.</summary>
    private static Mesh SkinnedMesh(ModelRoot root, string name, (MeshBuilder Part, int Joint, Material Material)[] parts)
    {
        var mesh = root.CreateMesh(name);
        // Each part gets its own primitive because a primitive has a single material. Its vertex
        // data is its own too, so the indices count from the part's first vertex and need no
        // offset.
        foreach (var (part, joint, material) in parts)
        {
            int count = part.VertexCount;
            var primitive = mesh.CreatePrimitive();
            primitive.SetVertexAccessor("POSITION", Vertices(root, part.Positions.ToArray(), DimensionType.VEC3, EncodingType.FLOAT));
            primitive.SetVertexAccessor("NORMAL", Vertices(root, part.Normals.ToArray(), DimensionType.VEC3, EncodingType.FLOAT));
            primitive.SetVertexAccessor("TEXCOORD_0", Vertices(root, part.TexCoords.ToArray(), DimensionType.VEC2, EncodingType.FLOAT));
            // glTF stores four joint slots per vertex. Only the first is used, so joint 2 gives 2,
            // 0, 0, 0 for each vertex, flattened into one array of count * 4 values.
            var joints = Enumerable.Repeat(new ushort[] { (ushort)joint, 0, 0, 0 }, count).SelectMany(j => j).ToArray();
            primitive.SetVertexAccessor("JOINTS_0", Vertices(root, joints, DimensionType.VEC4, EncodingType.UNSIGNED_SHORT));
            // The whole weight is on the first slot, matching the joint array: the weights sum to
            // 1 and the zero indices in the other slots have no effect. Parts therefore move
            // rigidly, with no blending at the joints.
            primitive.SetVertexAccessor("WEIGHTS_0", Vertices(root, Enumerable.Repeat(new Vector4(1, 0, 0, 0), count).ToArray(), DimensionType.VEC4, EncodingType.FLOAT));
            // The checked conversion throws on a value that does not fit, such as a negative
            // index, instead of wrapping it to a huge one.
            var indices = part.Indices.Select(i => checked((uint)i)).ToArray();
            var view = root.UseBufferView(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
            var accessor = root.CreateAccessor();
            accessor.SetIndexData(view, 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
            primitive.SetIndexAccessor(accessor);
            primitive.DrawPrimitiveType = PrimitiveType.TRIANGLES;
            primitive.Material = material;
        }
        return mesh;
    }

    /// <summary>
    /// Copies the values as raw bytes into their own tightly packed buffer view and describes them
    /// with an accessor. The element type must match the dimensions and encoding passed in, since
    /// nothing here compares them.
    /// </summary>
    private static Accessor Vertices<T>(ModelRoot root, T[] values, DimensionType dimensions, EncodingType encoding) where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(values.AsSpan()).ToArray();
        var view = root.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = root.CreateAccessor();
        // The accessor counts vertices, not array elements. Unsigned shorts arrive flattened, four
        // to a vertex, so 96 values are 24 items; the vector types hold one vertex per element.
        // Unsigned short data with other dimensions would be miscounted.
        int items = encoding == EncodingType.UNSIGNED_SHORT ? values.Length / 4 : values.Length;
        accessor.SetVertexData(view, 0, items, new SharpGLTF.Memory.AttributeFormat(dimensions, encoding, false));
        return accessor;
    }

    /// <summary>A dish with three cells, one of them shown ("Round", "Star", "Rod"), and a hidden "Halo" ring.</summary>
    public static GltfModel Cells()
    {
        var model = new GltfModel("Cells");
        var dish = model.AddMaterial("Dish", new Vector4(0.85f, 0.9f, 0.92f, 1), 0f, 0.3f);
        var membrane = model.AddMaterial("Membrane", new Vector4(0.45f, 0.8f, 0.45f, 1), 0f, 0.6f);
        var nucleus = model.AddMaterial("Nucleus", new Vector4(0.6f, 0.25f, 0.7f, 1), 0f, 0.5f);
        var spike = model.AddMaterial("Spike", new Vector4(0.9f, 0.45f, 0.25f, 1), 0f, 0.5f);
        var glow = model.AddMaterial("Glow", new Vector4(0.3f, 0.8f, 1f, 1), 0f, 0.4f, emissive: new Vector3(0.1f, 0.4f, 0.6f));

        model.AddRootNode("Dish").Mesh = model.AddMesh("Dish", (new MeshBuilder().Frustum(0.075f, 0.07f, 0.008f, 40, Matrix4x4.Identity), dish));
        model.AddRootNode("Round").Mesh = model.AddMesh("Round",
            (new MeshBuilder().Sphere(0.04f, 28, 16, At(0, 0.05f, 0)), membrane), (new MeshBuilder().Sphere(0.015f, 16, 10, At(0.01f, 0.055f, 0.02f)), nucleus));
        var spikes = new MeshBuilder();
        // A box passes through the centre and sticks out at both ends, so eight steps of 22.5
        // degrees cover the half turn and give sixteen tips. The turn about Y takes them out of
        // one plane. Half the length is 0.035 against the sphere's 0.026, leaving 0.009 showing.
        for (int i = 0; i < 8; i++)
            spikes.Box(new Vector3(0.008f, 0.07f, 0.008f), Matrix4x4.CreateRotationZ(i * MathF.PI / 8) * Matrix4x4.CreateRotationY(i * 1.3f) * At(0, 0.05f, 0));
        model.AddRootNode("Star").Mesh = model.AddMesh("Star", (new MeshBuilder().Sphere(0.026f, 24, 14, At(0, 0.05f, 0)), membrane), (spikes, spike));
        // The frustum grows upwards from its origin, so the quarter turn about Z lays it along X
        // from -0.1 to 0. The shift by 0.05 then centres it over the dish.
        model.AddRootNode("Rod").Mesh = model.AddMesh("Rod",
            (new MeshBuilder().Frustum(0.02f, 0.02f, 0.1f, 24, Matrix4x4.CreateRotationZ(MathF.PI / 2) * At(0.05f, 0.03f, 0)), membrane),
            (new MeshBuilder().Sphere(0.012f, 16, 10, At(0, 0.03f, 0)), nucleus));
        model.AddRootNode("Halo").Mesh = model.AddMesh("Halo", (new MeshBuilder().Torus(0.06f, 0.004f, 48, 8, At(0, 0.05f, 0)), glow));
        return model;
    }

    public const string FanClip = "Take 001";
    public const int FanLeaves = 5;

    /// <summary>
    /// Spreads the leaves evenly around the upright, in radians: the five leaves get -1, -0.5, 0,
    /// 0.5 and 1. Dividing by 2f keeps an even count symmetric as well; four leaves would run from
    /// -0.75 to 0.75.
    /// </summary>
    private static float LeafAngle(int leaf) => (leaf - (FanLeaves - 1) / 2f) * 0.5f;

    /// <summary>
    /// A folding fan twice: "OpenFan" (leaves closed, opened by its clip) and "CloseFan" (leaves spread, closed
    /// by its clip), each with leaves "Leaf0" … "Leaf4" on a pin, and a "Stand".
    /// </summary>
    public static GltfModel Fan()
    {
        var model = new GltfModel("Fan");
        var paper = model.AddMaterial("Paper", new Vector4(0.95f, 0.35f, 0.3f, 1), 0f, 0.8f);
        var paper2 = model.AddMaterial("Paper2", new Vector4(0.98f, 0.85f, 0.4f, 1), 0f, 0.8f);
        var wood = model.AddMaterial("Wood", new Vector4(0.45f, 0.28f, 0.15f, 1), 0f, 0.7f);
        // Both fans stand in the same place and use the same leaf names, so only the parent node
        // tells their leaves apart.
        foreach (var (name, spread) in new[] { ("OpenFan", false), ("CloseFan", true) })
        {
            var half = model.AddRootNode(name);
            half.LocalTransform = new AffineTransform(null, null, new Vector3(0, 0.03f, 0));
            for (int i = 0; i < FanLeaves; i++)
            {
                var leaf = half.CreateNode($"Leaf{i}");
                // Spread leaves start in the pose where the closing clip begins. The others keep
                // the identity rotation, where the opening clip begins, so neither fan jumps when
                // its clip starts.
                if (spread) leaf.LocalTransform = new AffineTransform(null, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, LeafAngle(i)), Vector3.Zero);
                // Raising the box by half its length puts its lower edge at the node's origin, so
                // the leaf turns about the pin. The step of 0.001 in depth keeps the front faces
                // of closed leaves in different planes.
                leaf.Mesh = model.AddMesh($"{name}Leaf{i}", (new MeshBuilder().Box(new Vector3(0.024f, 0.11f, 0.002f), At(0, 0.055f, 0.001f * i)), i % 2 == 0 ? paper : paper2));
            }
        }
        model.AddRootNode("Stand").Mesh = model.AddMesh("Stand",
            (new MeshBuilder().Frustum(0.035f, 0.03f, 0.01f, 24, Matrix4x4.Identity), wood), (new MeshBuilder().Box(new Vector3(0.006f, 0.03f, 0.006f), At(0, 0.02f, 0)), wood));
        return model;
    }

    /// <summary>The clip "Take 001" alone: leaves "Leaf0" … "Leaf4" turning from closed to spread (or back) in one second.</summary>
    public static GltfModel FanMotion(bool opening)
    {
        var model = new GltfModel(opening ? "FanOpening" : "FanClosing");
        var animation = model.Root.CreateAnimation(FanClip);
        for (int i = 0; i < FanLeaves; i++)
        {
            // These nodes carry no mesh and sit at the root; they exist as targets for the
            // channels. Their names must equal the leaf names in Fan. Only rotation is animated,
            // so the clip holds no leaf positions.
            var leaf = model.AddRootNode($"Leaf{i}");
            var spread = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, LeafAngle(i));
            animation.CreateRotationChannel(leaf, new Dictionary<float, Quaternion>
            {
                [0f] = opening ? Quaternion.Identity : spread,
                [1f] = opening ? spread : Quaternion.Identity,
            }, true);
        }
        return model;
    }

    /// <summary>An orrery: a "Stand", and a "System" holding the turning "Sun" and the orbiting "Planet".</summary>
    public static GltfModel Orrery()
    {
        var model = new GltfModel("Orrery");
        var brass = model.AddMaterial("Brass", new Vector4(0.85f, 0.68f, 0.3f, 1), 1f, 0.35f);
        var sun = model.AddMaterial("Sun", new Vector4(1f, 0.8f, 0.2f, 1), 0f, 0.6f, emissive: new Vector3(0.9f, 0.6f, 0.1f));
        var sea = model.AddMaterial("Sea", new Vector4(0.2f, 0.45f, 0.9f, 1), 0f, 0.5f);
        model.AddRootNode("Stand").Mesh = model.AddMesh("Stand",
            (new MeshBuilder().Frustum(0.05f, 0.045f, 0.01f, 32, Matrix4x4.Identity), brass), (new MeshBuilder().Frustum(0.004f, 0.004f, 0.05f, 12, At(0, 0.01f, 0)), brass));
        var system = model.AddRootNode("System");
        // The sun's radius of 0.03 brings its underside to 0.055, so the rod, which ends at 0.06,
        // reaches a little way into it.
        system.LocalTransform = new AffineTransform(null, null, new Vector3(0, 0.085f, 0));
        var star = system.CreateNode("Sun");
        var spots = new MeshBuilder();
        // The spots sit 0.028 from the centre with a radius of 0.006, so they stand out 0.004
        // beyond the sun's surface. They belong to the sun's mesh and turn with it, which makes
        // the spin of a plain sphere visible.
        for (int i = 0; i < 6; i++) spots.Sphere(0.006f, 8, 6, At(0.028f, 0, 0) * Matrix4x4.CreateRotationY(i * 1.05f) * Matrix4x4.CreateRotationZ(i * 0.4f));
        star.Mesh = model.AddMesh("Sun", (new MeshBuilder().Sphere(0.03f, 32, 18, Matrix4x4.Identity), sun), (spots, brass));
        var planet = system.CreateNode("Planet");
        // The planet is a child of the system and a sibling of the sun. Turning the system carries
        // it round a circle of radius 0.1, while turning the sun alone leaves it in place.
        planet.LocalTransform = new AffineTransform(null, null, new Vector3(0.1f, 0, 0));
        planet.Mesh = model.AddMesh("Planet", (new MeshBuilder().Sphere(0.012f, 20, 12, Matrix4x4.Identity), sea));
        return model;
    }

    /// <summary>
    /// Layer names from bottom to top. The position in the array sets the height in both Battery
    /// and BatteryMotion, and the strings become the node names that tie the two together, so
    /// reordering or renaming changes both models.
    /// </summary>
    public static readonly string[] BatteryLayers = ["kuaiban", "zhengjibanzu", "fujibanzu", "zhengjiban", "fushan", "zhengshan", "fujiban", "geban"];

    /// <summary>
    /// A battery pack: "dianchiwarpper" holds eight stacked layers, each with a hidden "panel" flag, and "Signs"
    /// holds two sign boards ("SignA", "SignB").
    /// </summary>
    public static GltfModel Battery()
    {
        var model = new GltfModel("Battery");
        var colours = new[] { new Vector4(0.3f, 0.3f, 0.35f, 1), new Vector4(0.85f, 0.3f, 0.25f, 1), new Vector4(0.25f, 0.45f, 0.85f, 1), new Vector4(0.9f, 0.75f, 0.3f, 1) };
        var materials = colours.Select((c, i) => model.AddMaterial($"Layer{i}", c, 0.1f, 0.6f)).ToArray();
        var flag = model.AddMaterial("Flag", new Vector4(1f, 1f, 0.9f, 1), 0f, 0.8f, emissive: new Vector3(0.3f, 0.3f, 0.25f));
        var wrapper = model.AddRootNode("dianchiwarpper");
        wrapper.LocalTransform = new AffineTransform(null, null, new Vector3(0, 0.04f, 0));
        for (int i = 0; i < BatteryLayers.Length; i++)
        {
            var layer = wrapper.CreateNode(BatteryLayers[i]);
            // Layers are 0.006 thick and 0.008 apart, which leaves gaps of 0.002. These offsets
            // are relative to the wrapper and must equal the first keys in BatteryMotion, or the
            // stack would jump when the clip starts.
            layer.LocalTransform = new AffineTransform(null, null, new Vector3(0, 0.008f * i, 0));
            // The four materials repeat, so layer 4 has the same one as layer 0.
            layer.Mesh = model.AddMesh(BatteryLayers[i], (new MeshBuilder().Box(new Vector3(0.09f, 0.006f, 0.06f), Matrix4x4.Identity), materials[i % materials.Length]));
            // The node name is the same under every layer, so a panel can be told apart only by
            // its parent. The mesh names include the layer name and stay distinct.
            var panel = layer.CreateNode("panel");
            panel.LocalTransform = new AffineTransform(null, null, new Vector3(0.055f, 0, 0));
            panel.Mesh = model.AddMesh(BatteryLayers[i] + "Panel", (new MeshBuilder().Box(new Vector3(0.02f, 0.005f, 0.002f), At(0.01f, 0, 0)), flag));
        }
        var signs = model.AddRootNode("Signs");
        signs.LocalTransform = new AffineTransform(null, null, new Vector3(0, 0.13f, 0));
        foreach (var (name, x) in new[] { ("SignA", -0.035f), ("SignB", 0.035f) })
        {
            var sign = signs.CreateNode(name);
            sign.LocalTransform = new AffineTransform(null, null, new Vector3(x, 0, 0));
            // The light strip spans -0.003 to -0.001 in depth and the board ends at -0.0015, so
            // the strip shows on the negative Z side only.
            sign.Mesh = model.AddMesh(name, (new MeshBuilder().Box(new Vector3(0.05f, 0.025f, 0.003f), Matrix4x4.Identity), materials[2]), (new MeshBuilder().Box(new Vector3(0.03f, 0.008f, 0.002f), At(0, 0, -0.002f)), flag));
        }
        return model;
    }

    /// <summary>The clip "Animation1" alone: the eight layers spread apart upwards in one second.</summary>
    public static GltfModel BatteryMotion()
    {
        var model = new GltfModel("BatteryExpanding");
        var animation = model.Root.CreateAnimation("Animation1");
        for (int i = 0; i < BatteryLayers.Length; i++)
        {
            var layer = model.AddRootNode(BatteryLayers[i]);
            // A translation channel replaces the node's position rather than adding to it, so the
            // keys include the resting height. Layer 3 goes from 0.024 to 0.054 and layer 0 stays
            // put. The wrapper's own height of 0.04 is left out because the values are relative to
            // the parent.
            animation.CreateTranslationChannel(layer, new Dictionary<float, Vector3>
            {
                [0f] = new Vector3(0, 0.008f * i, 0),
                [1f] = new Vector3(0, 0.018f * i, 0),
            }, true);
        }
        return model;
    }
}

/*
 * Composes a windmill and a globe from MeshBuilder shapes and returns each as a GltfModel that the
 * caller can save. Both follow one pattern: materials, a named root node, child nodes with a mesh
 * each, then a looping turn on the moving child. Moving geometry is built around its node's origin
 * and placed by the node's transform, because the animation rotates about that origin. The globe
 * also needs GlobeTexture, which paints its map from the seed; the windmill takes no seed.
 */
using System.Numerics;
using OpenCvSharp;
using SharpGLTF.Transforms;

namespace Quell.Tools.Samples.Models;

/// <summary>
/// The sample library's two models, written as binary glTF. Both are about 0.15 units tall: the viewer
/// scales a page's target by 1024, so on a page they stand about 15 cm high.
/// </summary>
public static class SampleModels
{
    public const string WindmillName = "Windmill";
    public const string WindmillAnimation = "Spin";
    public const string GlobeName = "Globe";
    public const string GlobeAnimation = "Turn";

    /// <summary>A windmill on a grassy disc whose four sails turn about the rotor's axis.</summary>
    public static GltfModel Windmill()
    {
        var model = new GltfModel("Windmill");
        var grass = model.AddMaterial("Grass", new Vector4(0.32f, 0.62f, 0.25f, 1), 0f, 0.9f);
        var brick = model.AddMaterial("Brick", new Vector4(0.72f, 0.36f, 0.24f, 1), 0f, 0.75f);
        var roof = model.AddMaterial("Slate", new Vector4(0.18f, 0.24f, 0.42f, 1), 0.2f, 0.5f);
        var sail = model.AddMaterial("Sail", new Vector4(0.95f, 0.92f, 0.8f, 1), 0f, 0.6f);
        var brass = model.AddMaterial("Brass", new Vector4(0.85f, 0.68f, 0.3f, 1), 1f, 0.35f);

        var root = model.AddRootNode(WindmillName);
        var ground = root.CreateNode("Ground");
        // The ground is 0.006 thick, the height from which the tower and door start.
        ground.Mesh = model.AddMesh("Ground", (new MeshBuilder().Frustum(0.06f, 0.058f, 0.006f, 40, Matrix4x4.Identity), grass));

        var tower = root.CreateNode("Tower");
        var towerMesh = new MeshBuilder().Frustum(0.028f, 0.018f, 0.11f, 24, Matrix4x4.CreateTranslation(0, 0.006f, 0));
        // The door spans z from 0.025 to 0.029. The tower wall lies at 0.028 at its foot and about
        // 0.026 at the door's top, so the back is sunk into the wall and the front stands clear of
        // it.
        var door = new MeshBuilder().Box(new Vector3(0.012f, 0.02f, 0.004f), Matrix4x4.CreateTranslation(0, 0.016f, 0.027f));
        // Starts where the tower ends, 0.006 + 0.11 = 0.116. Its radius of 0.024 overhangs the
        // tower's top radius of 0.018.
        var roofMesh = new MeshBuilder().Frustum(0.024f, 0f, 0.035f, 24, Matrix4x4.CreateTranslation(0, 0.116f, 0));
        tower.Mesh = model.AddMesh("Tower", (towerMesh, brick), (door, roof), (roofMesh, roof));

        var rotor = root.CreateNode("Rotor");
        // The hub's centre line: high on the tower and in front of the wall, whose radius at this
        // height is 0.019. Sails reaching about 0.078 from here still pass roughly 0.027 above the
        // base, clear of the ground disc.
        var rotorRest = new Vector3(0, 0.105f, 0.026f);
        rotor.LocalTransform = new AffineTransform(null, null, rotorRest);
        // The quarter turn about X lays the frustum's +Y axis along +Z, the axis the rotor spins
        // about.
        var hub = new MeshBuilder().Frustum(0.006f, 0.006f, 0.01f, 16, Matrix4x4.CreateRotationX(MathF.PI / 2));
        var sails = new MeshBuilder();
        for (int i = 0; i < 4; i++)
        {
            var turn = Matrix4x4.CreateRotationZ(i * MathF.PI / 2);
            // A narrow spar from y = 0.0025 to 0.0775. The translation applies before the turn, so
            // the finished arm swings around the hub to 0, 90, 180 and 270 degrees; the other
            // order would shift all four the same way.
            sails.Box(new Vector3(0.004f, 0.075f, 0.002f), Matrix4x4.CreateTranslation(0, 0.04f, 0.009f) * turn);
            // The sail's panel covers x from 0.002 to 0.018, so it begins at the spar's edge and
            // lies to one side of it.
            sails.Box(new Vector3(0.016f, 0.055f, 0.001f), Matrix4x4.CreateTranslation(0.01f, 0.048f, 0.009f) * turn);
        }
        rotor.Mesh = model.AddMesh("Rotor", (hub, brass), (sails, sail));
        // The rotor has no rest rotation, so no base rotation is passed.
        model.AddTurn(WindmillAnimation, rotor, Vector3.UnitZ, 4f);
        return model;
    }

    /// <summary>A textured globe on a brass stand, turning about its tilted axis and rising a little and falling.</summary>
    public static GltfModel Globe(int seed)
    {
        var model = new GltfModel("Globe");
        var wood = model.AddMaterial("Wood", new Vector4(0.45f, 0.28f, 0.15f, 1), 0f, 0.7f);
        var brass = model.AddMaterial("Brass", new Vector4(0.9f, 0.72f, 0.33f, 1), 1f, 0.3f);
        // The base colour multiplies the texture, so white leaves the map's colours as painted.
        var earth = model.AddMaterial("Earth", new Vector4(1, 1, 1, 1), 0.05f, 0.45f, GlobeTexture(seed));

        var root = model.AddRootNode(GlobeName);
        var stand = root.CreateNode("Stand");
        var foot = new MeshBuilder().Frustum(0.045f, 0.038f, 0.012f, 32, Matrix4x4.Identity);
        // The column ends at 0.062, just under the sphere's lowest point at 0.105 - 0.042 = 0.063,
        // and meets the meridian ring on the way.
        var column = new MeshBuilder().Frustum(0.006f, 0.005f, 0.05f, 16, Matrix4x4.CreateTranslation(0, 0.012f, 0));
        stand.Mesh = model.AddMesh("Stand", (foot, wood), (column, brass));

        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 23.5f * MathF.PI / 180);
        var ring = root.CreateNode("Meridian");
        // The torus is built around Y, so the quarter turn about X stands it upright first and the
        // tilt follows. Its inner edge of 0.0445 leaves 0.0025 around the sphere.
        ring.LocalTransform = new AffineTransform(null, tilt * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2), new Vector3(0, 0.105f, 0));
        ring.Mesh = model.AddMesh("Meridian", (new MeshBuilder().Torus(0.047f, 0.0025f, 48, 10, Matrix4x4.Identity), brass));

        var sphere = root.CreateNode("Sphere");
        var rest = new Vector3(0, 0.105f, 0);
        sphere.LocalTransform = new AffineTransform(null, tilt, rest);
        sphere.Mesh = model.AddMesh("Sphere", (new MeshBuilder().Sphere(0.042f, 40, 24, Matrix4x4.Identity), earth));
        // The rotation channel replaces the node's own rotation, so the tilt is passed again as
        // the base. The globe spins about its own Y axis and is then tilted, which keeps the axis
        // still.
        model.AddTurn(GlobeAnimation, sphere, Vector3.UnitY, 6f, tilt);
        return model;
    }

    /// <summary>An equirectangular map of seeded blob continents on a blue sea, as PNG bytes.</summary>
    public static byte[] GlobeTexture(int seed, int width = 256, int height = 128)
    {
        // The order of the Next calls is part of the result: adding, removing or moving one
        // changes the blobs drawn after it for the same seed.
        var random = new Random(seed);
        using var map = new Mat(height, width, MatType.CV_8UC3, new Scalar(170, 110, 40));
        for (int i = 0; i < 26; i++)
        {
            // Upper bounds are exclusive. At height 128 the centres fall in rows 21 to 105, away
            // from the poles, where the map is squeezed together.
            var centre = new Point(random.Next(0, width), random.Next(height / 6, height * 5 / 6));
            var size = new Size(random.Next(6, 30), random.Next(5, 18));
            var land = new Scalar(random.Next(40, 80), random.Next(120, 170), random.Next(60, 120));
            Cv2.Ellipse(map, centre, size, random.Next(0, 180), 0, 360, land, -1, LineTypes.AntiAlias);
        }
        // Painted after the land so that the pale caps cover any blob reaching the top or bottom 8
        // rows. Colours are in blue, green, red order.
        Cv2.Rectangle(map, new Rect(0, 0, width, 8), new Scalar(245, 245, 245), -1);
        Cv2.Rectangle(map, new Rect(0, height - 8, width, 8), new Scalar(245, 245, 245), -1);
        // Meridian lines at a whole-pixel step: 256 / 12 is 21, giving x = 0, 21, up to 252. The
        // width must be at least 12, or the step is 0 and the loop does not advance.
        for (int x = 0; x < width; x += width / 12) Cv2.Line(map, new Point(x, 0), new Point(x, height), new Scalar(200, 160, 90), 1);
        return map.ImEncode(".png");
    }
}

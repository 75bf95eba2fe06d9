/*
 * Builds the picture that the render benchmark times: a camera, three lights, ten turning spheres
 * that share one mesh, and a canvas of interface elements. Build does it in one pass, registering
 * the interaction module and the shaders before the private helpers make objects that need them.
 * Geometry and textures come from fixed formulas, so two runs get the same input. The returned
 * list pairs each object with the sphere in its made order, while the object's MeshFilter holds
 * the reordered mesh that the renderer draws.
 */
using System.Numerics;
using Quell.Engine;
using Quell.Engine.Interface;

namespace Quell.Benchmarks.Render;

/// <summary>
/// The measured scene: ten textured models of about 20,000 triangles each, three lights (directional, point,
/// spot) and a full interface (sliced buttons with labels, Chinese text, a slider, a raw image, a rounded panel).
/// </summary>
internal static class BenchmarkScene
{
    public const int Models = 10;
    /// <summary>
    /// Must equal the number of AddLight calls in Build: RenderBenchmark passes it on as the light
    /// slots of its lit baseline, and nothing counts the lights.
    /// </summary>
    public const int Lights = 3;

    public static (Scene Scene, Camera Camera, List<(SceneObject Model, Mesh Mesh, Texture2D Texture)> Models) Build()
    {
        var scene = new Scene();
        InteractionModule.Register(scene);
        // Has to come before the first Shader.Find below, which looks these shaders up by name.
        BuiltinShaders.EnsureRegistered();

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainTag };
        cameraObject.Transform.Position = new Vector3(0, 4, -11);
        cameraObject.Transform.EulerAngles = new Vector3(18, 0, 0);
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = new Color(118 / 255f, 118 / 255f, 118 / 255f);

        AddLight(LightType.Directional, new Vector3(0, 5, 0), new Vector3(45, 30, 0), 0.8f);
        AddLight(LightType.Point, new Vector3(-3, 2, -2), Vector3.Zero, 1.2f);
        AddLight(LightType.Spot, new Vector3(3, 5, -3), new Vector3(60, -30, 0), 1.5f);

        var models = new List<(SceneObject, Mesh, Texture2D)>();
        // The scene draws the sphere as the glTF importer leaves a model (triangles in vertex-cache order); the raylib
        // baseline gets the sphere in its made order, as raylib's own loader would keep a file's order.
        var source = Sphere(100, 101);
        // Only the order of the triangles differs from source; the vertex data is the same, so
        // both sides draw the same 20,200 triangles (2 · 100 · 101).
        var mesh = new Mesh { Name = source.Name, Vertices = source.Vertices, Normals = source.Normals, UV = source.UV, Triangles = VertexCacheOrder.Optimize(source.Triangles, source.Vertices.Length) };
        mesh.RecalculateBounds();
        for (int i = 0; i < Models; i++)
        {
            var texture = Checker(256, i);
            var o = new SceneObject("Model " + i);
            // Integer division gives the row and the remainder the column: model 7 is in column 2
            // of row 1, at x = -6 + 6 = 0, y = 0.2 + 2.6 = 2.8, z = 2.
            o.Transform.Position = new Vector3(-6 + (i % 5) * 3, 0.2f + (i / 5) * 2.6f, (i / 5) * 2f);
            o.AddComponent<MeshFilter>().SharedMesh = mesh;
            // The mesh is shared but the material and texture are not, so one frame draws with ten
            // different materials.
            o.AddComponent<MeshRenderer>().SharedMaterials = [new Material(Shader.Find(BuiltinShaders.Lit)) { Color = Color.White, MainTexture = texture }];
            o.AddComponent<Turn>();
            models.Add((o, source, texture));
        }
        BuildInterface(scene);
        return (scene, camera, models);
    }

    /// <summary>
    /// Sets the same range and spot angle whatever the type, so the lights differ only in type,
    /// pose and intensity.
    /// </summary>
    private static void AddLight(LightType type, Vector3 position, Vector3 euler, float intensity)
    {
        var o = new SceneObject(type + " light");
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        var light = o.AddComponent<Light>();
        light.Type = type;
        light.Intensity = intensity;
        light.Range = 14;
        light.SpotAngle = 50;
    }

    private static void BuildInterface(Scene scene)
    {
        var root = new SceneObject("Canvas");
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        // Equals the window size that RenderBenchmark opens; the positions and sizes below are
        // laid out for these 1280×720 units.
        scaler.ReferenceResolution = new Vector2(1280, 720);

        var buttonSprite = NinePatch();
        string[] labels = ["白色", "AR", "拍照 Snap", "返回 Back", "提示 Tip", "退出 Quit"];
        for (int i = 0; i < labels.Length; i++)
        {
            // Centres run from y = 660 down to 310 for the six labels; steps of 70 leave 14 units
            // between buttons 56 high. The label repeats the same rectangle, so change both
            // together.
            var image = Element<Image>(canvas, "Button " + i, new Vector2(90, 660 - i * 70), new Vector2(150, 56));
            image.Sprite = buttonSprite;
            image.Type = ImageType.Sliced;
            image.SceneObject.AddComponent<Button>();
            var label = Element<Text>(canvas, "Label " + i, new Vector2(90, 660 - i * 70), new Vector2(150, 56));
            label.Content = labels[i];
            label.FontSize = 22;
            label.Alignment = TextAnchor.MiddleCenter;
            label.Color = new Color(0.1f, 0.1f, 0.15f);
        }
        var title = Element<Text>(canvas, "Title", new Vector2(640, 690), new Vector2(900, 40));
        title.Content = "Quell — <color=#FFD070>专注模式</color> focus mode, <b>bold</b> and <i>italic</i> runs";
        title.FontSize = 26;
        title.Alignment = TextAnchor.MiddleCenter;

        var panel = Element<Image>(canvas, "Tip panel", new Vector2(1080, 130), new Vector2(320, 180));
        panel.Color = new Color(0.1f, 0.12f, 0.16f, 0.8f);
        panel.Material = new Material(Shader.Find(BuiltinShaders.RoundedRect));
        // Width and height repeat the panel's size from the Element call above and have to change
        // with it.
        panel.Material.SetFloat("_Width", 320);
        panel.Material.SetFloat("_Height", 180);
        panel.Material.SetFloat("_RoundRadius", 0.15f);
        var tip = Element<Text>(canvas, "Tip", new Vector2(1080, 130), new Vector2(290, 160));
        tip.Content = "拖动旋转模型，滚轮缩放。Drag to turn the model, use the wheel to zoom; a long line that wraps inside its box.";
        tip.FontSize = 18;

        var slider = Element<Image>(canvas, "Slider", new Vector2(640, 40), new Vector2(500, 16));
        slider.Color = new Color(0.2f, 0.2f, 0.2f);
        var fillObject = new SceneObject("Fill");
        var fill = fillObject.AddComponent<RectTransform>();
        fill.SetParent(slider.Transform, false);
        // The fill hangs from the slider's left edge over its full height and starts with no width
        // of its own.
        fill.SetLayout(Vector2.Zero, new Vector2(0, 1), Vector2.Zero, new Vector2(0.5f));
        fillObject.AddComponent<Image>().Color = new Color(0.3f, 0.7f, 1f);
        var s = slider.SceneObject.AddComponent<Slider>();
        s.FillRect = fill;
        s.Value = 0.6f;

        var raw = Element<RawImage>(canvas, "Preview", new Vector2(1180, 620), new Vector2(160, 90));
        raw.Texture = Checker(64, 3);
    }

    /// <summary>
    /// Adds the RectTransform before the component and lays it out under the canvas. Both anchors
    /// sit at the parent's zero corner and the pivot is the middle, so the position given is the
    /// element's centre measured from that corner.
    /// </summary>
    private static T Element<T>(Canvas canvas, string name, Vector2 centre, Vector2 size) where T : Component, new()
    {
        var o = new SceneObject(name);
        var rect = o.AddComponent<RectTransform>();
        rect.SetParent(canvas.Transform, worldPositionStays: false);
        rect.SetLayout(Vector2.Zero, Vector2.Zero, size, new Vector2(0.5f));
        rect.AnchoredPosition = centre;
        return o.AddComponent<T>();
    }

    private static Sprite NinePatch()
    {
        var texture = new Texture2D(48, 48);
        for (int y = 0; y < 48; y++)
            for (int x = 0; x < 48; x++)
            {
                // The dark edge is 4 pixels wide and lies inside the 12-pixel border passed to the
                // sprite, which leaves a plain 24×24 middle for the sliced image to stretch.
                bool edge = x < 4 || y < 4 || x >= 44 || y >= 44;
                texture.SetPixel(x, y, edge ? new Color32(60, 60, 70) : new Color32(235, 235, 240));
            }
        texture.Apply();
        return new Sprite(texture, new Rect(0, 0, 48, 48), new Vector2(0.5f), 100, new Vector4(12, 12, 12, 12));
    }

    /// <summary>
    /// Draws 8 × 8 cells, so size must be at least 8, or the cell width size / 8 becomes zero and
    /// the division below fails.
    /// </summary>
    private static Texture2D Checker(int size, int seed)
    {
        var texture = new Texture2D(size, size) { Name = "checker " + seed };
        // The remainders keep both sums within a byte (at most 229 and 239) and vary the tint by
        // seed: seed 3 gives 80 + 51 = 131 and 120 + 93 = 213.
        var a = new Color32((byte)(80 + seed * 17 % 150), (byte)(120 + seed * 31 % 120), 200);
        var b = new Color32(240, 240, 240);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++) texture.SetPixel(x, y, ((x / (size / 8)) + (y / (size / 8))) % 2 == 0 ? a : b);
        texture.Apply();
        return texture;
    }

    /// <summary>A UV sphere of radius 1: rings × segments quads, about 2 · rings · segments triangles, clockwise from outside.</summary>
    public static Mesh Sphere(int rings, int segments)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        for (int r = 0; r <= rings; r++)
        {
            float v = r / (float)rings;
            float theta = v * MathF.PI;
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments;
                float phi = u * MathF.Tau;
                // With radius 1 the position is also the unit normal, so one vector serves as
                // both. Ring 0 is the bottom pole, at y = -1.
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), -MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                vertices.Add(n);
                normals.Add(n);
                uv.Add(new Vector2(u, v));
            }
        }
        var indices = new List<int>();
        // Each ring has one vertex more than it has segments: the last repeats the first one's
        // place with u = 1, so the texture does not run backwards across the seam.
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                // Corners of one quad: a and b on this ring, c and d on the next. With 101
                // segments, ring 1 and segment 0 give a = 102, b = 103, c = 204, d = 205. At the
                // poles one ring shrinks to a point, so one of the quad's two triangles has no
                // area.
                int a = r * row + s, b = a + 1, c = a + row, d = c + 1;
                indices.AddRange([a, d, b, a, c, d]);
            }
        var mesh = new Mesh { Name = "sphere", Vertices = vertices.ToArray(), Normals = normals.ToArray(), UV = uv.ToArray() };
        mesh.Triangles = indices.ToArray();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Turns its model a little every frame.</summary>
    internal sealed class Turn : Component
    {
        /// <summary>
        /// Turns by a fixed step per frame, not by elapsed time; the direct drawing in
        /// RenderBenchmark repeats this step and must keep the same value.
        /// </summary>
        protected override void OnUpdate() => Transform.Rotate(Vector3.UnitY, 0.5f, Space.World);
    }
}

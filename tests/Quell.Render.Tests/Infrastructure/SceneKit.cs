/*
 * Builds the scenes, cameras, models, lights and textures that the pixel tests draw. The object
 * builders take no scene argument, so callers run them inside RenderTest.Build, which first makes
 * the test's scene current on the window thread. NewScene has to come before them, because it
 * registers the built-in shaders that Unlit and Lit look up by name.
 */
using System.Numerics;
using Quell.Engine;

namespace Quell.Render.Tests.Infrastructure;

/// <summary>Builders for the scenes the pixel checks draw.</summary>
public static class SceneKit
{
    /// <summary>
    /// RenderTest's constructor calls this for every test, so the shader registration is reached
    /// many times in one process and must tolerate that.
    /// </summary>
    public static Scene NewScene()
    {
        var scene = new Scene();
        scene.Clock.FixedStep = 1 / 60.0;
        BuiltinShaders.EnsureRegistered();
        return scene;
    }

    /// <summary>
    /// A null background becomes black, since Color.Black is not a constant and cannot be a default
    /// argument. A cullingMask of -1 has every bit set, so no layer is left out.
    /// </summary>
    public static Camera Camera(Vector3 position, Vector3 euler = default, float depth = 0, CameraClearMode clear = CameraClearMode.SolidColor, Color? background = null, int cullingMask = -1, string name = "Camera")
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        var camera = o.AddComponent<Camera>();
        camera.Depth = depth;
        camera.ClearMode = clear;
        camera.BackgroundColor = background ?? Color.Black;
        camera.CullingMask = cullingMask;
        return camera;
    }

    public static Material Unlit(Color colour)
    {
        var material = new Material(Shader.Find(BuiltinShaders.Unlit)) { Color = colour };
        return material;
    }

    public static Material Lit(Color colour, Texture? texture = null)
    {
        var material = new Material(Shader.Find(BuiltinShaders.Lit)) { Color = colour };
        if (texture is not null) material.MainTexture = texture;
        return material;
    }

    public static SceneObject MeshObject(Mesh mesh, Material material, Vector3 position, Vector3 euler = default, float scale = 1, int layer = 0, string name = "Model")
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        o.Transform.LocalScale = new Vector3(scale);
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterials = [material];
        return o;
    }

    /// <summary>
    /// A point light shines alike in all directions, so euler matters for directional and spot
    /// lights, and spotAngle for spot lights alone.
    /// </summary>
    public static Light Light(LightType type, Vector3 position, Vector3 euler, float intensity = 1, float range = 10, float spotAngle = 30)
    {
        var o = new SceneObject("Light");
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        var light = o.AddComponent<Light>();
        light.Type = type;
        light.Intensity = intensity;
        light.Range = range;
        light.SpotAngle = spotAngle;
        return light;
    }

    /// <summary>A texture of one colour.</summary>
    public static Texture2D Solid(int width, int height, Color32 colour)
    {
        var texture = new Texture2D(width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) texture.SetPixel(x, y, colour);
        texture.Apply();
        return texture;
    }

    /// <summary>A 64×64 checker of blue and white squares of 8 pixels, for pictures whose texture must show.</summary>
    public static Texture2D Checker()
    {
        var texture = new Texture2D(64, 64);
        // Integer division numbers the squares: pixels (0, 0) and (8, 8) give sums 0 and 2 and
        // turn blue, while (8, 0) gives 1 and turns white.
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++) texture.SetPixel(x, y, (x / 8 + y / 8) % 2 == 0 ? new Color32(90, 140, 220) : new Color32(240, 240, 240));
        texture.Apply();
        return texture;
    }
}

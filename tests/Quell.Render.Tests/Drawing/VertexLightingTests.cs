using System.Numerics;
using Quell.Engine;
using Quell.Render.Tests.Infrastructure;

namespace Quell.Render.Tests.Drawing;

/// <summary>
/// Meshes whose triangles are only a few pixels wide on screen are lit per vertex; the picture must stay within a
/// few steps of 8-bit colour of lighting every pixel, in highlights too, and meshes with larger triangles on
/// screen keep their lighting per pixel.
/// </summary>
public sealed class VertexLightingTests(WindowFixture window) : RenderTest(window)
{
    private static readonly Mesh Sphere = Shapes.Sphere(100, 101);

    // Far: triangle edges of about 2 pixels; near: just under the largest lit per vertex.
    [Theory]
    [InlineData(0f, 11f)]
    [InlineData(0.5f, 11f)]
    [InlineData(1f, 11f)]
    [InlineData(0.5f, 6f)]
    [InlineData(1f, 6f)]
    public void Small_triangles_lit_per_vertex_look_like_every_pixel_lit(float glossiness, float distance)
    {
        Build(() =>
        {
            SceneKit.Camera(new Vector3(0, 0.5f, -distance), new Vector3(3, 0, 0), background: new Color(0.3f, 0.3f, 0.35f));
            Lights();
            for (int i = 0; i < 3; i++)
            {
                var material = SceneKit.Lit(i == 1 ? new Color(1, 0.8f, 0.6f) : Color.White, i == 2 ? null : SceneKit.Checker());
                material.SetFloat("_Glossiness", glossiness);
                material.SetFloat("_Metallic", i == 2 ? 0.8f : 0f);
                SceneKit.MeshObject(Sphere, material, new Vector3(-2.5f + i * 2.5f, 0, 0), new Vector3(10, 40 * i, 0));
            }
        });

        var (cheap, vertexLit) = Draw(everyPixel: false);
        var (full, _) = Draw(everyPixel: true);
        Pixels.Keep(cheap, $"vertex-lighting-{glossiness}-{distance}-vertex");
        Pixels.Keep(full, $"vertex-lighting-{glossiness}-{distance}-pixel");

        Assert.Equal(3, vertexLit);
        int largest = LargestDifference(cheap, full, out var at);
        Assert.True(largest <= 4, $"glossiness {glossiness} at {distance}: lit per vertex differs from every pixel lit by {largest}/255 at {at}");
    }

    [Fact]
    public void Triangles_large_on_screen_stay_lit_per_pixel()
    {
        Build(() =>
        {
            SceneKit.Camera(new Vector3(0, 0, -4), background: Color.Black);
            Lights();
            SceneKit.MeshObject(Shapes.Sphere(24, 24), SceneKit.Lit(Color.White, SceneKit.Checker()), new Vector3(-1.2f, 0, 0));
            // A dense sphere that comes close to the eye: its triangles are large on screen as well.
            SceneKit.MeshObject(Sphere, SceneKit.Lit(Color.White, SceneKit.Checker()), new Vector3(1.2f, 0, -1.5f));
        });

        var (cheap, vertexLit) = Draw(everyPixel: false);
        var (full, _) = Draw(everyPixel: true);

        Assert.Equal(0, vertexLit);
        Assert.Equal(0, LargestDifference(cheap, full, out _));
    }

    private (Texture2D Frame, int VertexLit) Draw(bool everyPixel) => Window.OnWindow(() =>
    {
        Scene.MakeCurrent();
        Window.Host.Renderer.LightEveryPixel = everyPixel;
        try
        {
            var frame = Window.Host.StepAndCapture(Scene);
            return (frame, Window.Host.Renderer.LastVertexLitDraws);
        }
        finally { Window.Host.Renderer.LightEveryPixel = false; }
    });

    private static int LargestDifference(Texture2D a, Texture2D b, out (int X, int Y) at)
    {
        int largest = 0;
        at = (-1, -1);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                Color32 p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                int d = Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
                if (d <= largest) continue;
                largest = d;
                at = (x, y);
            }
        return largest;
    }

    private static void Lights()
    {
        SceneKit.Light(LightType.Directional, new Vector3(0, 5, 0), new Vector3(45, 30, 0), intensity: 0.8f);
        SceneKit.Light(LightType.Point, new Vector3(-3, 2, -4), Vector3.Zero, intensity: 1.2f, range: 14);
        SceneKit.Light(LightType.Spot, new Vector3(3, 5, -5), new Vector3(50, -30, 0), intensity: 1.5f, range: 14, spotAngle: 50);
    }
}

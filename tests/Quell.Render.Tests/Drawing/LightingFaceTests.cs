using System.Numerics;
using Quell.Engine;
using Quell.Render.Tests.Infrastructure;

namespace Quell.Render.Tests.Drawing;

public sealed class LightingFaceTests(WindowFixture window) : RenderTest(window)
{
    /// <summary>A camera looks at one face of a white lit cube straight on; a light shines either onto that face or away from it.</summary>
    [Theory]
    [InlineData(90f, 0f)]
    [InlineData(-90f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0f, 90f)]
    [InlineData(0f, 180f)]
    [InlineData(0f, 270f)]
    public void Each_face_is_bright_when_the_light_shines_onto_it(float cameraPitch, float cameraYaw)
    {
        float Brightness(Vector3 lightEuler)
        {
            Build(() =>
            {
                Scene.Clear();
                var camera = SceneKit.Camera(Vector3.Zero, new Vector3(cameraPitch, cameraYaw, 0), background: Color.Black);
                camera.Transform.Position = -camera.Transform.Forward * 4;
                SceneKit.MeshObject(Shapes.Cube(1.5f), SceneKit.Lit(Color.White), Vector3.Zero);
                SceneKit.Light(LightType.Directional, Vector3.Zero, lightEuler);
            });
            return Pixels.Brightness(Pixels.At(Frame(), Width / 2f, Height / 2f));
        }

        // A light travels along its forward: looking the way the camera looks, it hits the face the camera sees;
        // turned right round (pitch negated, yaw plus 180°), it lights the opposite face only.
        float towards = Brightness(new Vector3(cameraPitch, cameraYaw, 0));
        float away = Brightness(new Vector3(-cameraPitch, cameraYaw + 180, 0));

        Assert.True(towards > 200 && away < 70, $"face seen at pitch {cameraPitch}, yaw {cameraYaw}: lit {towards}, from behind {away}");
    }
}

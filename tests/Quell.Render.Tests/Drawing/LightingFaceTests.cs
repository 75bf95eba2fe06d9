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

    /// <summary>A mirroring scale turns the winding over; the faces that face the camera still show and the far ones still do not.</summary>
    [Theory]
    [InlineData(-1f, 1f, 1f)]
    [InlineData(1f, 1f, -1f)]
    [InlineData(-1f, -1f, -1f)]
    public void A_mirrored_model_shows_its_outside(float x, float y, float z)
    {
        Build(() =>
        {
            SceneKit.Camera(new Vector3(0, 0, -4), background: Color.Black);
            // The cube's near face is white, its far face (which back-face culling must hide) red; one colour per face.
            var cube = SceneKit.MeshObject(Shapes.Cube(1.5f), SceneKit.Unlit(Color.White), Vector3.Zero);
            var mesh = cube.GetComponent<MeshFilter>()!.SharedMesh!;
            var normals = mesh.Normals;
            mesh.Colors = normals.Select(n => Vector3.Dot(n, new Vector3(0, 0, MathF.Sign(z))) > 0.5f ? Color.Red : Color.White).ToArray();
            cube.Transform.LocalScale = new Vector3(x, y, z);
        });

        var centre = Pixels.At(Frame($"mirrored-{x}-{y}-{z}"), Width / 2f, Height / 2f);

        Pixels.Near(new Color32(255, 255, 255), centre, where: $"near face of the cube scaled ({x}, {y}, {z})");
    }
}

using System.Numerics;
using Quell.Engine;
using Quell.Backend.Raylib.Shaders;
using Raylib_cs;

namespace Quell.Backend.Raylib.Rendering;

/// <summary>
/// The lights a camera pass shades with: the active, enabled lights of the scene, at most
/// <see cref="ShaderSources.MaxLights"/>, directional ones first and then the nearest to the camera.
/// Uploaded once per program per pass (uniform values stay with the program).
/// </summary>
internal sealed class LightSet
{
    private const int Max = ShaderSources.MaxLights;
    private readonly int[] types = new int[Max];
    private readonly Vector3[] colours = new Vector3[Max];
    private readonly Vector3[] positions = new Vector3[Max];
    private readonly Vector3[] directions = new Vector3[Max];
    private readonly float[] ranges = new float[Max];
    private readonly Vector2[] spots = new Vector2[Max];
    private readonly int[] cullingMasks = new int[Max];
    private readonly List<Light> chosen = new(Max);
    private static long versions;

    public int Count { get; private set; }

    /// <summary>Changes with every gather, so programs know when to take the lights again.</summary>
    public long Version { get; private set; } = -1;

    public Vector3 Ambient { get; set; } = new(0.2f, 0.2f, 0.2f);

    public void Gather(Scene scene, Vector3 cameraPosition)
    {
        chosen.Clear();
        var all = scene.FindAll<Light>();
        foreach (var light in all)
            if (light.IsActiveAndEnabled && light.Intensity > 0) chosen.Add(light);
        if (chosen.Count > Max)
        {
            chosen.Sort((a, b) =>
            {
                int byType = (a.Type == LightType.Directional ? 0 : 1).CompareTo(b.Type == LightType.Directional ? 0 : 1);
                if (byType != 0) return byType;
                return Vector3.DistanceSquared(a.Transform.Position, cameraPosition).CompareTo(Vector3.DistanceSquared(b.Transform.Position, cameraPosition));
            });
            chosen.RemoveRange(Max, chosen.Count - Max);
        }
        Count = chosen.Count;
        for (int i = 0; i < Count; i++)
        {
            var light = chosen[i];
            types[i] = light.Type switch { LightType.Directional => 0, LightType.Point => 1, _ => 2 };
            colours[i] = new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
            positions[i] = light.Transform.Position;
            directions[i] = Vector3.Normalize(light.Transform.Forward);
            ranges[i] = light.Range;
            float half = Math.Clamp(light.SpotAngle, 1f, 179f) * 0.5f * Rotations.Deg2Rad;
            // The cone fades over its outer tenth.
            spots[i] = new Vector2(MathF.Cos(half), MathF.Cos(half * 0.9f));
            cullingMasks[i] = light.CullingMask;
        }
        Version = Interlocked.Increment(ref versions);
    }

    /// <summary>The slots of the lights that reach an object on <paramref name="layer"/>.</summary>
    public int MaskFor(int layer)
    {
        int mask = 0;
        for (int i = 0; i < Count; i++)
            if ((cullingMasks[i] & (1 << layer)) != 0) mask |= 1 << i;
        return mask;
    }

    public void Upload(ShaderProgram program, Vector3 cameraPosition)
    {
        if (program.LightsVersion == Version) return;
        program.LightsVersion = Version;
        program.SetInt(program.Location("lightCount"), Count);
        program.SetVector3(program.Location("ambientColor"), Ambient);
        program.SetVector3(program.Location("cameraPosition"), cameraPosition);
        if (Count == 0) return;
        program.SetArray<int>(program.Location("lightType"), types.AsSpan(0, Count), ShaderUniformDataType.Int);
        program.SetArray<Vector3>(program.Location("lightColor"), colours.AsSpan(0, Count), ShaderUniformDataType.Vec3);
        program.SetArray<Vector3>(program.Location("lightPosition"), positions.AsSpan(0, Count), ShaderUniformDataType.Vec3);
        program.SetArray<Vector3>(program.Location("lightDirection"), directions.AsSpan(0, Count), ShaderUniformDataType.Vec3);
        program.SetArray<float>(program.Location("lightRange"), ranges.AsSpan(0, Count), ShaderUniformDataType.Float);
        program.SetArray<Vector2>(program.Location("lightSpot"), spots.AsSpan(0, Count), ShaderUniformDataType.Vec2);
    }
}

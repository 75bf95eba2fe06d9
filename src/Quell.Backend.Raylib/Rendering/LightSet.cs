using System.Numerics;
using Quell.Engine;
using Quell.Backend.Raylib.Shaders;
using Raylib_cs;

namespace Quell.Backend.Raylib.Rendering;

/// <summary>
/// The lights a camera pass shades with: the active, enabled lights of the scene, at most
/// <see cref="ShaderSources.MaxLights"/>, directional ones first and then the nearest to the camera.
/// Uploaded once per program per pass (uniform values stay with the program), as many as the program has slots;
/// slots past the last light hold black lights.
/// </summary>
internal sealed class LightSet
{
    private const int Max = ShaderSources.MaxLights;
    private readonly Vector3[] colours = new Vector3[Max];
    private readonly Vector3[] positions = new Vector3[Max];
    private readonly float[] local = new float[Max];
    private readonly Vector3[] directions = new Vector3[Max];
    private readonly float[] inverseRanges = new float[Max];
    private readonly Vector2[] spots = new Vector2[Max];
    private readonly int[] cullingMasks = new int[Max];
    private readonly List<Light> chosen = new(Max);
    private static long versions;

    public int Count { get; private set; }

    /// <summary>Light slots a program needs to take every gathered light (at least one).</summary>
    public int Slots => Math.Max(Count, 1);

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
            // The lit programs treat every kind alike (see the lighting sum's note): a directional light shines
            // from its direction's far end with no fall-off, a point light through a cone that takes everything.
            bool directional = light.Type == LightType.Directional;
            colours[i] = new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
            directions[i] = Vector3.Normalize(light.Transform.Forward);
            positions[i] = directional ? -directions[i] : light.Transform.Position;
            local[i] = directional ? 0f : 1f;
            inverseRanges[i] = directional ? 0f : 1f / MathF.Max(light.Range, 0.00001f);
            float half = Math.Clamp(light.SpotAngle, 1f, 179f) * 0.5f * Rotations.Deg2Rad;
            // The cone fades over its outer tenth; outside spots, every direction lies past the cone's edge.
            spots[i] = light.Type == LightType.Spot ? new Vector2(MathF.Cos(half), MathF.Cos(half * 0.9f)) : new Vector2(-3f, -2f);
            cullingMasks[i] = light.CullingMask;
        }
        // Black lights in the slots past the last: finite in every term, so each adds exactly zero.
        for (int i = Count; i < Max; i++)
        {
            colours[i] = Vector3.Zero;
            directions[i] = positions[i] = Vector3.UnitZ;
            local[i] = inverseRanges[i] = 0f;
            spots[i] = new Vector2(-3f, -2f);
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
        program.SetVector3(program.Location("ambientColor"), Ambient);
        program.SetVector3(program.Location("cameraPosition"), cameraPosition);
        int slots = Math.Clamp(program.LightSlots, 1, Max);
        program.SetArray<Vector3>(program.Location("lightColor"), colours.AsSpan(0, slots), ShaderUniformDataType.Vec3);
        program.SetArray<Vector3>(program.Location("lightPosition"), positions.AsSpan(0, slots), ShaderUniformDataType.Vec3);
        program.SetArray<float>(program.Location("lightLocal"), local.AsSpan(0, slots), ShaderUniformDataType.Float);
        program.SetArray<Vector3>(program.Location("lightDirection"), directions.AsSpan(0, slots), ShaderUniformDataType.Vec3);
        program.SetArray<float>(program.Location("lightInverseRange"), inverseRanges.AsSpan(0, slots), ShaderUniformDataType.Float);
        program.SetArray<Vector2>(program.Location("lightSpot"), spots.AsSpan(0, slots), ShaderUniformDataType.Vec2);
    }
}

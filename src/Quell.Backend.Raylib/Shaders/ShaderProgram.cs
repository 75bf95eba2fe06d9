using System.Numerics;
using Raylib_cs;

namespace Quell.Backend.Raylib.Shaders;

/// <summary>
/// A linked GPU program and the locations of its uniforms, looked up once per name. Setters skip uniforms
/// the program does not declare (location -1), so callers can set a common set without asking first.
/// Uniform values stay with the program between draws, so a setter that is given the value the program
/// already holds skips the driver call (<see cref="SkipRepeatedValues"/>); every value set is remembered.
/// </summary>
internal sealed class ShaderProgram : IDisposable
{
    private readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Vector4> values = new();
    private readonly Dictionary<int, Matrix4x4> matrices = new();
    private Raylib_cs.Shader shader;

    private ShaderProgram(string name, Raylib_cs.Shader shader)
    {
        Name = name;
        this.shader = shader;
        Mvp = Location("mvp");
        Model = Location("matModel");
        NormalMatrix = Location("matNormal");
        Colour = Location("_Color");
        MainTexture = Location("_MainTex");
        HasTexture = Location("hasTexture");
        FlipV = Location("texFlipV");
        Bones = Location("bones");
    }

    public string Name { get; }

    public uint Id => shader.Id;

    /// <summary>The raylib shader, for drawing through raylib's own mesh calls (benchmark baselines).</summary>
    internal Raylib_cs.Shader Handle => shader;

    public int Mvp { get; }
    public int Model { get; }
    public int NormalMatrix { get; }
    public int Colour { get; }
    public int MainTexture { get; }
    public int HasTexture { get; }
    public int FlipV { get; }
    public int Bones { get; }

    /// <summary>How many lights a lit program sums (see <see cref="ShaderSources.MaxLights"/>).</summary>
    public int LightSlots { get; init; } = ShaderSources.MaxLights;

    /// <summary>The light set last uploaded into this program (uniforms persist per program).</summary>
    public long LightsVersion { get; set; } = -1;

    /// <summary>Compiles and links; throws with the program's name when the driver rejects it.</summary>
    public static ShaderProgram Load(string name, string vertex, string fragment, int lightSlots = ShaderSources.MaxLights)
    {
        var shader = RL.LoadShaderFromMemory(vertex, fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"the shader program \"{name}\" did not compile (see the GL log above)");
        return new ShaderProgram(name, shader) { LightSlots = lightSlots };
    }

    public unsafe int Location(string uniform)
    {
        if (locations.TryGetValue(uniform, out int location)) return location;
        location = RL.GetShaderLocation(shader, uniform);
        locations[uniform] = location;
        return location;
    }

    /// <summary>
    /// When true (the default), setters skip values the program already holds. Off, every value goes to the
    /// driver (drawing compared against the plain path). Render thread only.
    /// </summary>
    public static bool SkipRepeatedValues { get; set; } = true;

    public void Use() => Rlgl.EnableShader(shader.Id);

    public void SetMatrix(int location, in Matrix4x4 raylibMatrix)
    {
        if (location < 0) return;
        ref var held = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(matrices, location, out bool known);
        if (known && SkipRepeatedValues && held == raylibMatrix) return;
        held = raylibMatrix;
        Rlgl.SetUniformMatrix(location, raylibMatrix);
    }

    public unsafe void SetMatrices(int location, ReadOnlySpan<Matrix4x4> raylibMatrices)
    {
        if (location < 0 || raylibMatrices.IsEmpty) return;
        matrices.Remove(location);
        fixed (Matrix4x4* m = raylibMatrices) Rlgl.SetUniformMatrices(location, m, raylibMatrices.Length);
    }

    public unsafe void SetFloat(int location, float value)
    {
        if (location < 0 || Unchanged(location, new Vector4(value, 0, 0, 0))) return;
        Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Float, 1);
    }

    public unsafe void SetInt(int location, int value)
    {
        if (location < 0 || Unchanged(location, new Vector4(BitConverter.Int32BitsToSingle(value), 0, 0, 0))) return;
        Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Int, 1);
    }

    public unsafe void SetVector(int location, Vector4 value)
    {
        if (location < 0 || Unchanged(location, value)) return;
        Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec4, 1);
    }

    public unsafe void SetVector3(int location, Vector3 value)
    {
        if (location < 0 || Unchanged(location, new Vector4(value, 0))) return;
        Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);
    }

    public unsafe void SetArray<T>(int location, ReadOnlySpan<T> values, ShaderUniformDataType type) where T : unmanaged
    {
        if (location < 0 || values.IsEmpty) return;
        this.values.Remove(location);
        fixed (T* v = values) Rlgl.SetUniform(location, v, (int)type, values.Length);
    }

    /// <summary>Remembers <paramref name="value"/> for the uniform; true when the program already held it and it may be skipped.</summary>
    private bool Unchanged(int location, Vector4 value)
    {
        ref var held = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(values, location, out bool known);
        // Compared bit for bit, so NaN and -0 are sent like any other change.
        if (known && SkipRepeatedValues && BitwiseEqual(held, value)) return true;
        held = value;
        return false;
    }

    private static bool BitwiseEqual(Vector4 a, Vector4 b) =>
        System.Runtime.CompilerServices.Unsafe.As<Vector4, Int128>(ref a) == System.Runtime.CompilerServices.Unsafe.As<Vector4, Int128>(ref b);

    /// <summary>Binds a texture to a unit and points a sampler uniform at it.</summary>
    public void BindTexture(int location, int unit, uint textureId)
    {
        if (location < 0) return;
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(textureId);
        SetInt(location, unit);
    }

    public void Dispose()
    {
        if (shader.Id == 0) return;
        RL.UnloadShader(shader);
        shader.Id = 0;
    }
}

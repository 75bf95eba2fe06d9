using System.Numerics;
using Quell.Engine;
using Quell.Backend.Raylib.Rendering;
using Quell.Backend.Raylib.Resources;
using Quell.Backend.Raylib.Shaders;

namespace Quell.Backend.Raylib.Interface;

/// <summary>
/// Batches flat quads for interface and overlay drawing. Quads are given in a local space that
/// <see cref="Transform"/> takes to the space <see cref="Begin(Matrix4x4)"/> projects: window pixels (origin
/// bottom-left, Y up) for overlays, the world for canvases that cameras see. Quads that share a program,
/// texture and parameters go to the GPU in one draw; a change of any of them flushes. Texture coordinates are
/// given as the GPU samples them (t = 0 is the texture's first row).
/// </summary>
internal sealed class QuadBatch
{
    private readonly ShaderLibrary shaders;
    private readonly DynamicGeometry geometry;
    private readonly Func<GpuTexture> white;
    private StaticVertex[] vertices = new StaticVertex[4 * 256];
    private uint[] indices = new uint[6 * 256];
    private int quads;
    private ProgramKind program = ProgramKind.Interface;
    private uint textureId;
    private bool alphaTexture;
    private RoundedRectParameters rounded;
    private Matrix4x4 projection = Matrix4x4.Identity;
    private Matrix4x4 transform = Matrix4x4.Identity;
    private bool identity = true;

    public QuadBatch(ShaderLibrary shaders, DynamicGeometry geometry, Func<GpuTexture> white)
    {
        this.shaders = shaders;
        this.geometry = geometry;
        this.white = white;
    }

    public int DrawCalls { get; private set; }

    /// <summary>Starts drawing into a <paramref name="width"/> × <paramref name="height"/> pixel area.</summary>
    public void Begin(int width, int height) => Begin(Matrix4x4.CreateOrthographicOffCenter(0, width, 0, height, -1, 1), depthTest: false);

    /// <summary>Starts drawing with <paramref name="toClip"/> taking the batch's space to clip space.</summary>
    public void Begin(Matrix4x4 toClip, bool depthTest = false)
    {
        quads = 0;
        DrawCalls = 0;
        projection = toClip;
        Transform = Matrix4x4.Identity;
        Rlgl.DrawRenderBatchActive();
        if (depthTest) Rlgl.EnableDepthTest();
        else Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        ClipSpace.RestoreRaylibCulling();
    }

    /// <summary>Selects what the next quads draw with; flushes when it differs from the current choice.</summary>
    public void Use(ProgramKind kind, uint texture, bool coverageOnly = false, RoundedRectParameters parameters = default)
    {
        if (texture == 0) texture = white().Id;
        if (kind == program && texture == textureId && coverageOnly == alphaTexture && parameters == rounded) return;
        Flush();
        program = kind;
        textureId = texture;
        alphaTexture = coverageOnly;
        rounded = parameters;
    }

    /// <summary>Local space of the quads that follow (identity: the batch's own space).</summary>
    public Matrix4x4 Transform
    {
        get => transform;
        set
        {
            transform = value;
            identity = value.IsIdentity;
        }
    }

    /// <summary>
    /// Adds a quad from (x0, y0) to (x1, y1) in local space, with texture coordinates (s0, t0) at the first
    /// corner and (s1, t1) at the other, and (l, m) the corners' place in the element's own rectangle.
    /// </summary>
    public void Quad(float x0, float y0, float x1, float y1, float s0, float t0, float s1, float t1, Color colour,
        float l0 = 0, float m0 = 0, float l1 = 1, float m1 = 1, float slant = 0)
    {
        if (quads * 4 + 4 > vertices.Length)
        {
            if (vertices.Length >= 4 * 16384) Flush();
            else
            {
                Array.Resize(ref vertices, vertices.Length * 2);
                Array.Resize(ref indices, indices.Length * 2);
            }
        }
        uint c = GpuMesh.Pack(colour);
        int v = quads * 4;
        // A slant shifts the top edge right (italic glyphs).
        vertices[v] = new StaticVertex { Position = Place(x0, y0), TexCoord = new Vector2(s0, t0), Color = c, Normal = new Vector3(l0, m0, 0) };
        vertices[v + 1] = new StaticVertex { Position = Place(x1, y0), TexCoord = new Vector2(s1, t0), Color = c, Normal = new Vector3(l1, m0, 0) };
        vertices[v + 2] = new StaticVertex { Position = Place(x1 + slant, y1), TexCoord = new Vector2(s1, t1), Color = c, Normal = new Vector3(l1, m1, 0) };
        vertices[v + 3] = new StaticVertex { Position = Place(x0 + slant, y1), TexCoord = new Vector2(s0, t1), Color = c, Normal = new Vector3(l0, m1, 0) };
        int i = quads * 6;
        uint a = (uint)v;
        indices[i] = a; indices[i + 1] = a + 1; indices[i + 2] = a + 2;
        indices[i + 3] = a; indices[i + 4] = a + 2; indices[i + 5] = a + 3;
        quads++;
    }

    private Vector3 Place(float x, float y) => identity ? new Vector3(x, y, 0) : Vector3.Transform(new Vector3(x, y, 0), transform);

    /// <summary>A solid rectangle.</summary>
    public void Fill(Rect rect, Color colour)
    {
        Use(ProgramKind.Interface, 0);
        Quad(rect.XMin, rect.YMin, rect.XMax, rect.YMax, 0, 0, 1, 1, colour);
    }

    public void Flush()
    {
        if (quads == 0) return;
        var p = shaders.Get(program);
        p.Use();
        p.SetMatrix(p.Mvp, ClipSpace.ToRaylib(projection));
        p.SetVector(p.Colour, Vector4.One);
        p.BindTexture(p.MainTexture, 0, textureId);
        p.SetFloat(p.HasTexture, 1f);
        p.SetFloat(p.Location("alphaTexture"), alphaTexture ? 1f : 0f);
        if (program == ProgramKind.RoundedRect)
        {
            p.SetFloat(p.Location("_Width"), rounded.Width);
            p.SetFloat(p.Location("_Height"), rounded.Height);
            p.SetFloat(p.Location("_RoundRadius"), rounded.Radius);
        }
        geometry.Draw(vertices.AsSpan(0, quads * 4), indices.AsSpan(0, quads * 6));
        quads = 0;
        DrawCalls++;
    }

    public void End()
    {
        Flush();
        CameraPass.EndPass();
    }
}

/// <summary>The rounded-rectangle program's three parameters.</summary>
internal readonly record struct RoundedRectParameters(float Width, float Height, float Radius);

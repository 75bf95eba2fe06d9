using System.Diagnostics;
using System.Numerics;
using Quell.Engine;
using Quell.Backend.Raylib.Native;
using Quell.Backend.Raylib.Resources;
using Quell.Backend.Raylib.Shaders;

namespace Quell.Backend.Raylib.Rendering;

/// <summary>
/// Work the renderer does at the end of frames with time to spare, so that a model's first frame only draws:
/// first the camera picture's program is compiled, then the programs made for the scene's lights that the camera
/// passes asked for, then the GPU copies of preloaded meshes and textures (<see cref="GpuPreload"/>) are made one
/// after another while the frame stays under its share of the budget. Each new program and texture is also drawn
/// once with a triangle that lands outside the screen: a software GL builds its pipeline for a state the first
/// time it draws with it, and that should not happen in a model's first frame either.
/// </summary>
/// <remarks>
/// Scene programs are not compiled ahead on speculation: each linked program keeps about half a megabyte in a
/// software GL driver, and the placement rehearsal (and the first-draw rehearsal before it) draws every prefetched
/// model once unseen, which compiles exactly the programs its first frame will use.
/// </remarks>
internal sealed class SpareTimeWork : IDisposable
{
    /// <summary>A frame that has used this much (ms) has no time to spare.</summary>
    public double BusyAfter { get; set; } = 8;

    /// <summary>Spare work stops once the frame has used this much (ms); one item may run past it.</summary>
    public double StopAt { get; set; } = 11;

    // The camera picture is drawn from the first frame with a camera on.
    private static readonly (ProgramKind Kind, bool Skinned, bool Coloured, LitShading Shading)[] Programs =
    [
        (ProgramKind.Picture, false, true, LitShading.Full),
    ];

    /// <summary>Busy frames after which a program the scene waits for is compiled anyway.</summary>
    private const int BusyFramesPerWantedProgram = 30;

    private readonly GpuResources gpu;
    private readonly Func<GpuTexture> white;
    private GpuMesh? probe;
    private int programsCompiled;
    private int busyFramesWaiting;

    public SpareTimeWork(GpuResources gpu, Func<GpuTexture> white)
    {
        this.gpu = gpu;
        this.white = white;
    }

    /// <summary>Runs spare work in a frame that has used <paramref name="elapsed"/> ms so far.</summary>
    public void Use(double elapsed)
    {
        if (elapsed >= BusyAfter)
        {
            // A scene that keeps every frame busy still gets the programs made for it, one now and then: one
            // frame late by a compile costs less than every later frame drawn with the program for every light.
            if (gpu.Shaders.WantedCount > 0 && ++busyFramesWaiting >= BusyFramesPerWantedProgram)
            {
                busyFramesWaiting = 0;
                CompileWanted();
            }
            return;
        }
        long started = Stopwatch.GetTimestamp();
        CameraPass.ReadySorting();
        if (programsCompiled < Programs.Length)
        {
            var (kind, skinned, coloured, shading) = Programs[programsCompiled++];
            var program = gpu.Shaders.Get(kind, skinned, coloured, shading);
            // The picture program draws in clip space whatever the matrices say, so it gets no probe triangle.
            if (!skinned && kind != ProgramKind.Picture) ProbeDraw(program, white().Id);
            return;
        }
        if (gpu.Shaders.WantedCount > 0)
        {
            CompileWanted();
            return;
        }
        while (GpuPreload.TryTake(out var asset))
        {
            gpu.Preload(asset);
            if (asset is Engine.Texture2D texture && gpu.TextureIdOf(texture) is { } id) ProbeDraw(gpu.Shaders.Get(ProgramKind.Lit, coloured: false), id);
            if (elapsed + Stopwatch.GetElapsedTime(started).TotalMilliseconds >= StopAt) return;
        }
    }

    private void CompileWanted()
    {
        if (gpu.Shaders.TakeWanted() is { } program && program.Bones < 0) ProbeDraw(program, white().Id);
    }

    /// <summary>Draws one triangle outside the clip volume with the state of an opaque scene draw.</summary>
    private void ProbeDraw(ShaderProgram program, uint textureId)
    {
        if (probe is null)
        {
            probe = GpuMesh.FromVertices(
                [new StaticVertex { Position = Vector3.Zero }, new StaticVertex { Position = Vector3.UnitX }, new StaticVertex { Position = Vector3.UnitY }], [0u, 1u, 2u]);
            gpu.TrackOwned(1);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Gl.DepthFunc(Gl.Lequal);
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        ClipSpace.CullSceneBackFaces();
        program.Use();
        // Every corner goes to x = 3 in clip space (w = 1): the triangle is clipped away whole.
        var outside = new Matrix4x4 { M41 = 3, M44 = 1 };
        program.SetMatrix(program.Mvp, ClipSpace.ToRaylib(outside));
        program.SetMatrix(program.Model, ClipSpace.ToRaylib(Matrix4x4.Identity));
        program.SetMatrix(program.NormalMatrix, ClipSpace.ToRaylib(Matrix4x4.Identity));
        program.BindTexture(program.MainTexture, 0, textureId);
        program.SetFloat(program.HasTexture, 1f);
        probe.Draw(0);
        CameraPass.EndPass();
    }

    public void Dispose()
    {
        if (probe is null) return;
        probe.Dispose();
        gpu.TrackOwned(-1);
        probe = null;
    }
}

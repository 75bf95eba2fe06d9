using System.Numerics;
using Quell.Engine;
using Quell.Backend.Raylib.CameraPicture;
using Quell.Backend.Raylib.Resources;
using Quell.Backend.Raylib.Window;

namespace Quell.Backend.Raylib.Rendering;

/// <summary>
/// The scene renderer, run in the render phase of every frame: cameras in rising depth, each into its
/// target with its clear mode, culling mask and viewport, then the screen-space interface. It is also the
/// scene's <see cref="IRenderBackend"/> (render-texture read-back, snapshot renders, the GPU resource count)
/// and owns every GPU copy of the scene's assets. Render thread only (the thread that opened the window).
/// </summary>
public sealed class RaylibRenderer : IRenderBackend, IFrameSystem, IDisposable
{
    private readonly RaylibWindow window;
    private readonly GpuResources gpu = new();
    private readonly LightSet lights = new();
    private readonly DynamicGeometry dynamic = new();
    private readonly CameraPictureTexture picture;
    private readonly CameraPass cameraPass;
    private readonly List<ScreenCapture> captures = new();
    private readonly List<ScreenCapture> overlayCaptures = new();
    private readonly SpareTimeWork spareTime;
    private readonly PixelBufferPool pixelBuffers = new();
    private readonly Action<byte[]> returnPixelBuffer;
    private GpuTexture? white;
    private bool disposed;

    public RaylibRenderer(RaylibWindow window)
    {
        this.window = window;
        BuiltinShaders.EnsureRegistered();
        picture = new CameraPictureTexture(gpu);
        cameraPass = new CameraPass(gpu, lights, dynamic, White, picture);
        spareTime = new SpareTimeWork(gpu, White);
        returnPixelBuffer = pixelBuffers.Return;
    }

    public FramePhase Phase => FramePhase.Render;

    /// <summary>The live camera picture drawn behind cameras that ask for it.</summary>
    public ICameraPictureSource? CameraPicture
    {
        get => picture.Source;
        set => picture.Source = value;
    }

    /// <summary>Light that reaches every lit surface, added to the scene's lights.</summary>
    public Vector3 AmbientLight
    {
        get => lights.Ambient;
        set => lights.Ambient = value;
    }

    /// <summary>What the window shows where no camera draws.</summary>
    public Engine.Color ScreenBackground { get; set; } = Engine.Color.Black;

    /// <summary>Frames a GPU copy may go undrawn while its asset lives before it is freed.</summary>
    public int EvictAfterFrames
    {
        get => gpu.EvictAfterFrames;
        set => gpu.EvictAfterFrames = value;
    }

    public int LiveGpuResources => gpu.LiveCount + (dynamic.IsAllocated ? 1 : 0);

    /// <summary>
    /// Shader programs compiled so far (part of <see cref="LiveGpuResources"/>): one per variant, made on first
    /// use or in spare frames and kept for the renderer's life, so the count only grows to the number of variants.
    /// </summary>
    public int LiveGpuPrograms => gpu.Shaders.LoadedCount;

    /// <summary>GPU copies of the scene's textures now held (part of <see cref="LiveGpuResources"/>).</summary>
    public int LiveGpuTextures => gpu.TextureCount;

    /// <summary>GPU copies of the scene's meshes now held (part of <see cref="LiveGpuResources"/>).</summary>
    public int LiveGpuMeshes => gpu.MeshCount;

    /// <summary>Render targets of released render textures kept for the next one of the same size (at most two).</summary>
    public int SpareRenderTargets => gpu.SpareTargetCount;

    /// <summary>Pixel buffers kept for the next read-back into a new texture.</summary>
    public int KeptPixelBuffers => pixelBuffers.KeptCount;

    /// <summary>Blocks until the GPU has carried out everything asked of it (for timing; frames never need it).</summary>
    public void WaitForGpu()
    {
        Rlgl.DrawRenderBatchActive();
        Native.Gl.Finish();
    }

    /// <summary>Whether the renderer holds a GPU copy of <paramref name="asset"/> now.</summary>
    public bool HoldsGpuCopyOf(Asset asset) => gpu.Holds(asset);

    /// <summary>Draw items of the last camera pass.</summary>
    public int LastDrawCount => cameraPass.LastDrawCount;

    /// <summary>Mesh indices the last camera pass sent to the GPU (three per triangle).</summary>
    public long LastDrawnIndices => cameraPass.LastDrawnIndices;

    /// <summary>Times the last camera pass handed the GPU its work before the pass's end (<see cref="CameraPass.FlushIndices"/>).</summary>
    public int LastFlushes => cameraPass.LastFlushes;

    /// <summary>Draws of the last camera pass that lit their mesh per vertex (triangles small on screen).</summary>
    public int LastVertexLitDraws => cameraPass.LastVertexLitDraws;

    /// <summary>Rehearsal items (<see cref="Renderer.RehearsalOnly"/>) drawn under the clear by the last camera pass that had any.</summary>
    public int LastRehearsedItems => cameraPass.LastRehearsedItems;

    /// <summary>
    /// Draws every renderer and every mesh whole and sets every program, texture and value on each draw, as
    /// plain drawing would: no view culling, no skipping of patches that face away, nothing left out as
    /// already set. For comparing the pictures and the cost of the two.
    /// </summary>
    public bool PlainDrawing
    {
        get => cameraPass.Plain;
        set => cameraPass.Plain = value;
    }

    /// <summary>Lights every pixel of lit meshes, also where lighting their vertices gives the same picture (for comparing the two).</summary>
    public bool LightEveryPixel
    {
        get => cameraPass.LightEveryPixel;
        set => cameraPass.LightEveryPixel = value;
    }

    /// <summary>
    /// A frame that has used less than this many milliseconds by the end of drawing spends time on spare work
    /// (compiling programs, making the GPU copies of preloaded meshes and textures) until <see cref="SpareWorkUntil"/>.
    /// </summary>
    public double SpareWorkBelow
    {
        get => spareTime.BusyAfter;
        set => spareTime.BusyAfter = value;
    }

    public double SpareWorkUntil
    {
        get => spareTime.StopAt;
        set => spareTime.StopAt = value;
    }

    /// <summary>Makes this renderer the scene's render backend.</summary>
    public void MakeCurrent() => RenderBackend.Current = this;

    public void Run(Scene scene)
    {
        window.BeginFrame();
        gpu.Frame = scene.FrameCount;
        gpu.Maintain();
        picture.Refresh();

        var screen = Screen();
        screen.Bind();
        Rlgl.Viewport(0, 0, screen.Width, screen.Height);
        var cameras = Camera.EnabledIn(scene);
        if (!FirstScreenCameraClearsAll(cameras))
        {
            var bg = ScreenBackground.ToColor32();
            Rlgl.ClearColor(bg.R, bg.G, bg.B, bg.A);
            Rlgl.ClearScreenBuffers();
        }

        var renderers = scene.FindAll<Renderer>();
        for (int i = 0; i < cameras.Count; i++)
            if (PlainDrawing || !HiddenByLaterCamera(cameras, i)) RenderCamera(scene, cameras[i], renderers, cameras[i].TargetTexture);
        RestoreScreen();

        InterfacePass?.Invoke(scene, screen.Width, screen.Height);
        RestoreScreen();

        if (captures.Count > 0)
        {
            var pixels = PixelReadback.Read(screen.Width, screen.Height);
            foreach (var capture in captures) capture.Texture = new Engine.Texture2D(screen.Width, screen.Height, capture == captures[0] ? pixels : (byte[])pixels.Clone()) { Name = "Screen capture" };
            captures.Clear();
        }
        spareTime.Use(window.FrameElapsedMilliseconds);
    }

    /// <summary>Draws the screen-space interface after the cameras (set by the interface renderer).</summary>
    internal Action<Scene, int, int>? InterfacePass { get; set; }

    /// <summary>Draws the world-space interface inside a camera's pass (set by the interface renderer).</summary>
    internal Action<Scene, Camera, Matrix4x4>? WorldInterfacePass
    {
        get => cameraPass.WorldInterfacePass;
        set => cameraPass.WorldInterfacePass = value;
    }

    internal GpuResources Resources => gpu;

    internal DynamicGeometry Dynamic => dynamic;

    internal GpuTexture WhiteTexture => White();

    /// <summary>
    /// Asks for the window's picture of the next frame drawn: what the cameras and the interface drew, or with
    /// <paramref name="withWindowOverlays"/> the frame as presented, console and help included.
    /// </summary>
    public ScreenCapture CaptureNextFrame(bool withWindowOverlays = false)
    {
        var capture = new ScreenCapture();
        (withWindowOverlays ? overlayCaptures : captures).Add(capture);
        return capture;
    }

    /// <summary>Fills the captures that wait for the window's overlays (just before the frame is presented).</summary>
    internal void FillOverlayCaptures()
    {
        if (overlayCaptures.Count == 0) return;
        foreach (var capture in overlayCaptures) capture.Texture = ReadScreen();
        overlayCaptures.Clear();
    }

    /// <summary>Reads what the window's back buffer holds now (between drawing and presenting a frame).</summary>
    public Engine.Texture2D ReadScreen()
    {
        var screen = Screen();
        screen.Bind();
        var pixels = PixelReadback.Read(screen.Width, screen.Height);
        return new Engine.Texture2D(screen.Width, screen.Height, pixels) { Name = "Screen capture" };
    }

    public void RenderCameras(RenderTexture target)
    {
        window.BeginFrame();
        var renderers = Scene.Current.FindAll<Renderer>();
        foreach (var camera in Camera.EnabledIn(Scene.Current))
        {
            var previous = camera.TargetTexture;
            camera.TargetTexture = target;
            try { RenderCamera(Scene.Current, camera, renderers, target); }
            finally { camera.TargetTexture = previous; }
        }
        RestoreScreen();
    }

    /// <summary>Renders one camera now, into its target texture or the window.</summary>
    public void Render(Camera camera)
    {
        window.BeginFrame();
        RenderCamera(camera.Scene, camera, camera.Scene.FindAll<Renderer>(), camera.TargetTexture);
        RestoreScreen();
    }

    /// <summary>Draws the screen-space interface into <paramref name="target"/>, sized to the target, as the window shows it after the cameras.</summary>
    public void RenderInterface(RenderTexture target)
    {
        if (!target.IsAlive() || InterfacePass is null) return;
        window.BeginFrame();
        var gpuTarget = gpu.Target(target);
        new RenderTargetBinding(gpuTarget.FramebufferId, gpuTarget.Width, gpuTarget.Height).Bind();
        Rlgl.Viewport(0, 0, gpuTarget.Width, gpuTarget.Height);
        InterfacePass(Scene.Current, gpuTarget.Width, gpuTarget.Height);
        RestoreScreen();
    }

    public void ReadPixels(RenderTexture source, Engine.Texture2D target)
    {
        var gpuTarget = gpu.Target(source);
        new RenderTargetBinding(gpuTarget.FramebufferId, gpuTarget.Width, gpuTarget.Height).Bind();
        bool sameSize = target.Width == gpuTarget.Width && target.Height == gpuTarget.Height;
        // A new texture of the target's size (a snapshot's picture) gets a pooled buffer, returned when it is released.
        if (sameSize && !target.HasPixelBuffer) target.LendPixels(pixelBuffers.Rent(gpuTarget.Width * gpuTarget.Height * 4), returnPixelBuffer);
        var pixels = PixelReadback.Read(gpuTarget.Width, gpuTarget.Height, sameSize ? target.Pixels : null);
        if (sameSize) target.Apply();
        else target.SetPixels(pixels, gpuTarget.Width, gpuTarget.Height);
        RestoreScreen();
    }

    /// <summary>Bits of the depth buffer behind a render texture (made on the GPU if it was not yet); -1 if the driver cannot say.</summary>
    public unsafe int DepthBitsOf(RenderTexture texture)
    {
        var gpuTarget = gpu.Target(texture);
        Rlgl.EnableFramebuffer(gpuTarget.FramebufferId);
        int bits = -1;
        try { Native.Gl.GetFramebufferAttachmentParameter(Native.Gl.Framebuffer, Native.Gl.DepthAttachment, Native.Gl.FramebufferAttachmentDepthSize, &bits); }
        catch (EntryPointNotFoundException) { bits = -1; }
        RestoreScreen();
        return bits;
    }

    private void RenderCamera(Scene scene, Camera camera, IReadOnlyList<Renderer> renderers, RenderTexture? target)
    {
        RenderTargetBinding binding;
        if (target is not null && target.IsAlive())
        {
            var gpuTarget = gpu.Target(target);
            binding = new RenderTargetBinding(gpuTarget.FramebufferId, gpuTarget.Width, gpuTarget.Height);
        }
        else binding = Screen();
        cameraPass.Render(scene, camera, renderers, binding);
    }

    private RenderTargetBinding Screen() => new(0, window.Width, window.Height);

    /// <summary>True when the first camera that draws to the window clears all of it (the window's own clear would be wasted).</summary>
    private static bool FirstScreenCameraClearsAll(List<Camera> cameras)
    {
        foreach (var camera in cameras)
        {
            if (camera.TargetTexture.IsAlive()) continue;
            return camera.ClearMode == CameraClearMode.SolidColor && camera.Viewport == new Engine.Rect(0, 0, 1, 1);
        }
        return false;
    }

    /// <summary>
    /// True when camera <paramref name="index"/> draws to the window and a later one clears colour and depth
    /// over all of its viewport, so nothing it draws would be seen (a focus camera left on behind the AR view).
    /// </summary>
    private static bool HiddenByLaterCamera(List<Camera> cameras, int index)
    {
        var camera = cameras[index];
        if (camera.TargetTexture.IsAlive()) return false;
        var (x, y, w, h) = PixelBox(camera);
        for (int j = index + 1; j < cameras.Count; j++)
        {
            var later = cameras[j];
            if (later.TargetTexture.IsAlive() || later.ClearMode != CameraClearMode.SolidColor) continue;
            var (lx, ly, lw, lh) = PixelBox(later);
            if (lx <= x && ly <= y && lx + lw >= x + w && ly + lh >= y + h) return true;
        }
        return false;
    }

    /// <summary>The viewport in whole pixels, rounded as the camera pass sets it.</summary>
    private static (int X, int Y, int W, int H) PixelBox(Camera camera)
    {
        var rect = camera.PixelRect;
        return ((int)MathF.Round(rect.X), (int)MathF.Round(rect.Y), Math.Max(1, (int)MathF.Round(rect.Width)), Math.Max(1, (int)MathF.Round(rect.Height)));
    }

    private void RestoreScreen()
    {
        CameraPass.EndPass();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, window.Width, window.Height);
    }

    private GpuTexture White()
    {
        if (white is not null) return white;
        white = GpuTexture.Upload([255, 255, 255, 255], 1, 1);
        gpu.TrackOwned(+1);
        return white;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (RenderBackend.Current == this) RenderBackend.Current = null;
        picture.Dispose();
        spareTime.Dispose();
        dynamic.Dispose();
        if (white is not null) { white.Dispose(); gpu.TrackOwned(-1); white = null; }
        gpu.Dispose();
    }
}

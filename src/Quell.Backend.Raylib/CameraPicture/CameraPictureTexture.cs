using Quell.Backend.Raylib.Resources;

namespace Quell.Backend.Raylib.CameraPicture;

/// <summary>The GPU copy of the camera picture: updated in place when a new version arrives, re-made when the size changes.</summary>
internal sealed class CameraPictureTexture : IDisposable
{
    private readonly GpuResources resources;
    private GpuTexture? texture;
    private long version = long.MinValue;
    private CameraPictureFormat format;
    private bool reportedBadFrame;

    public CameraPictureTexture(GpuResources resources) => this.resources = resources;

    public ICameraPictureSource? Source { get; set; }

    /// <summary>The current picture, or null when there is none.</summary>
    public GpuTexture? Texture => texture;

    public void Refresh()
    {
        if (Source is null || !Source.TryGetLatest(out var frame)) return;
        if (frame.Version == version && texture is not null) return;
        if (!frame.IsWellFormed)
        {
            if (!reportedBadFrame) Quell.Engine.EngineLog.Error($"camera picture: a {frame.Width}×{frame.Height} {frame.Format} frame came with {frame.Pixels.Length} bytes; ignored");
            reportedBadFrame = true;
            return;
        }
        version = frame.Version;
        var pixels = frame.Pixels.Span;
        if (texture is not null && texture.Width == frame.Width && texture.Height == frame.Height && format == frame.Format)
        {
            texture.Update(pixels);
            return;
        }
        Release();
        format = frame.Format;
        texture = GpuTexture.Upload(pixels, frame.Width, frame.Height, rgb: frame.Format == CameraPictureFormat.Rgb24);
        texture.ApplySampling(Quell.Engine.FilterMode.Bilinear, Quell.Engine.WrapMode.Clamp);
        resources.TrackOwned(+1);
    }

    private void Release()
    {
        if (texture is null) return;
        texture.Dispose();
        texture = null;
        resources.TrackOwned(-1);
    }

    public void Dispose() => Release();
}

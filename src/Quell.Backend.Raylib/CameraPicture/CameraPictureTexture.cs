using Quell.Backend.Raylib.Resources;

namespace Quell.Backend.Raylib.CameraPicture;

/// <summary>
/// The GPU copy of the camera picture, in two textures used in turn: a new picture goes into the one the last
/// frame did not draw. A software GL driver (llvmpipe) draws a frame on its own threads after the frame's
/// calls return, and writing into a texture that a frame still being drawn reads makes the writer wait for
/// that whole frame; with two, the upload of frame N + 1's picture does not wait for frame N. Each texture is
/// updated in place while the picture keeps its size and format, and re-made when either changes.
/// </summary>
internal sealed class CameraPictureTexture : IDisposable
{
    private readonly GpuResources resources;
    private readonly GpuTexture?[] textures = new GpuTexture?[2];
    private readonly CameraPictureFormat[] formats = new CameraPictureFormat[2];
    private int current = -1;
    private long version = long.MinValue;
    private bool reportedBadFrame;

    public CameraPictureTexture(GpuResources resources) => this.resources = resources;

    /// <summary>Where pictures come from; a new source's versions start afresh (its first picture is always taken).</summary>
    public ICameraPictureSource? Source
    {
        get => source;
        set
        {
            if (ReferenceEquals(value, source)) return;
            source = value;
            version = long.MinValue;
        }
    }

    private ICameraPictureSource? source;

    /// <summary>The current picture, or null when there is none.</summary>
    public GpuTexture? Texture => current >= 0 ? textures[current] : null;

    public void Refresh()
    {
        if (Source is null || !Source.TryGetLatest(out var frame)) return;
        if (frame.Version == version && Texture is not null) return;
        if (!frame.IsWellFormed)
        {
            if (!reportedBadFrame) Quell.Engine.EngineLog.Error($"camera picture: a {frame.Width}×{frame.Height} {frame.Format} frame came with {frame.Pixels.Length} bytes; ignored");
            reportedBadFrame = true;
            return;
        }
        version = frame.Version;
        var pixels = frame.Pixels.Span;
        int next = current < 0 ? 0 : 1 - current;
        var texture = textures[next];
        if (texture is not null && texture.Width == frame.Width && texture.Height == frame.Height && formats[next] == frame.Format)
            texture.Update(pixels);
        else
        {
            Release(next);
            formats[next] = frame.Format;
            texture = GpuTexture.Upload(pixels, frame.Width, frame.Height, rgb: frame.Format == CameraPictureFormat.Rgb24);
            texture.ApplySampling(Quell.Engine.FilterMode.Bilinear, Quell.Engine.WrapMode.Clamp);
            textures[next] = texture;
            resources.TrackOwned(+1);
        }
        current = next;
    }

    private void Release(int slot)
    {
        if (textures[slot] is not { } texture) return;
        texture.Dispose();
        textures[slot] = null;
        resources.TrackOwned(-1);
    }

    public void Dispose()
    {
        Release(0);
        Release(1);
        current = -1;
    }
}

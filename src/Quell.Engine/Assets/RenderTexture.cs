namespace Quell.Engine;

/// <summary>
/// A texture that cameras draw into. The renderer owns the GPU side; <see cref="ReadPixels"/> asks it to copy
/// the drawn pixels back into a <see cref="Texture2D"/>.
/// </summary>
public sealed class RenderTexture(int width, int height, int depthBits = 24) : Texture
{
    public override int Width => width;

    public override int Height => height;

    public int DepthBits => depthBits;

    /// <summary>The render target currently bound for read-back (set around a snapshot).</summary>
    public static RenderTexture? Active { get; set; }

    /// <summary>Copies the texture's pixels into <paramref name="target"/> (resized to fit). Needs a renderer.</summary>
    public void ReadPixels(Texture2D target)
    {
        var reader = RenderBackend.Current ?? throw new InvalidOperationException("reading back a render texture needs a renderer");
        reader.ReadPixels(this, target);
    }
}

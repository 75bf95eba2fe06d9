namespace Quell.Engine;

/// <summary>What scene code may ask of the renderer directly, without knowing which one runs.</summary>
public interface IRenderBackend
{
    /// <summary>Copies a render texture's pixels into a texture, top row first.</summary>
    void ReadPixels(RenderTexture source, Texture2D target);

    /// <summary>Renders every enabled camera into <paramref name="target"/> now (snapshots).</summary>
    void RenderCameras(RenderTexture target);

    /// <summary>Renders one camera now, into its target texture or the window.</summary>
    void Render(Camera camera);

    /// <summary>Draws the screen-space interface into <paramref name="target"/> now, as it is drawn over the window after the cameras.</summary>
    void RenderInterface(RenderTexture target);

    /// <summary>Live GPU textures, meshes and shaders, for leak checks.</summary>
    int LiveGpuResources { get; }
}

public static class RenderBackend
{
    /// <summary>The running renderer, or null when the scene runs headless.</summary>
    public static IRenderBackend? Current { get; set; }
}

using Quell.Engine;
using Quell.Engine.Interface;

namespace Korvex.UIExtensions;

/// <summary>
/// An interface rectangle with rounded corners. The graphic does not build the shape: it draws with a
/// material of its own made from <see cref="shader"/> and keeps the shader's "_Width", "_Height" (the
/// rectangle's size) and "_RoundRadius" (<see cref="_cornerArea"/>, 0 to 0.5; 0 is square) up to date. The
/// material exists only while the graphic runs and is destroyed with it.
/// </summary>
public class KvRoundRectGraphic : MaskableGraphic
{
    public Shader? shader;
    public float _cornerArea;

    [NonSerialized] private Material? generated;

    /// <summary>A new run-time material using <paramref name="roundShader"/>; none when it is missing or the device cannot run it.</summary>
    protected Material? GenerateMaterial(Shader? roundShader)
    {
        if (!roundShader.IsAlive() || !roundShader.IsSupported) return null;
        return new Material(roundShader) { Name = "KvRoundRectGraphic (run-time)" };
    }

    protected override void OnStarted()
    {
        base.OnStarted();
        generated = GenerateMaterial(shader);
        if (generated is not null) Material = generated;
        WriteSize();
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (generated is not null) generated.SetFloat("_RoundRadius", _cornerArea);
    }

    protected override void OnRectTransformDimensionsChange()
    {
        base.OnRectTransformDimensionsChange();
        WriteSize();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (generated is null) return;
        if (ReferenceEquals(Material, generated)) Material = null;
        EngineObject.DestroyImmediate(generated);
        generated = null;
    }

    /// <summary>The material this graphic made for itself, if any.</summary>
    public Material? GeneratedMaterial => generated;

    private void WriteSize()
    {
        if (generated is null || RectTransform is not { } rect) return;
        var size = rect.Rect;
        generated.SetFloat("_Width", size.Width);
        generated.SetFloat("_Height", size.Height);
    }
}

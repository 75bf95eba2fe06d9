namespace Quell.Engine.Templates;

/// <summary>The objects and components made for one instance of a template, by their document indices.</summary>
internal sealed class TemplateInstantiation(string file, int objects, int components, IAssetResolver? assets)
{
    public string File { get; } = file;

    public SceneObject[] Objects { get; } = new SceneObject[objects];

    public Component[] Components { get; } = new Component[components];

    public IAssetResolver? Assets { get; } = assets;
}

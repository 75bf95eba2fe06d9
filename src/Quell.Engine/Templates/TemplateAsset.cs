namespace Quell.Engine.Templates;

/// <summary>
/// A template held as an asset (an object template of a content bundle). Instantiating makes its root object,
/// named after the template's root followed by "(Clone)", with the template's assets resolved by <see cref="Assets"/>.
/// </summary>
public sealed class TemplateAsset : Asset
{
    public TemplateAsset(TemplateDocument document, IAssetResolver? assets = null, string? name = null)
    {
        Document = document;
        Assets = assets;
        Name = name ?? (document.RootNames.Count > 0 ? document.RootNames[0] : document.FileName);
    }

    public TemplateDocument Document { get; }

    /// <summary>Where the template's asset names are looked up (its bundle); null when it names none.</summary>
    public IAssetResolver? Assets { get; set; }

    public SceneObject Instantiate(Transform? parent = null, bool worldPositionStays = false)
    {
        if (!this.IsAlive()) throw new InvalidOperationException($"the template \"{Name}\" has been released");
        if (Document.RootIndices.Length != 1)
            throw new TemplateException(Document.FileName, "", "", "", $"a template has one root object; this one has {Document.RootIndices.Length}");
        return TemplateReader.Make(Document, Assets, parent, worldPositionStays, Document.RootNames[0] + Cloner.CloneSuffix)[0];
    }
}

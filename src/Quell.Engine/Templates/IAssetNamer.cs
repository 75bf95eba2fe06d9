namespace Quell.Engine.Templates;

/// <summary>Tells the template writer the name under which an asset can be found again, or null when it has none.</summary>
public interface IAssetNamer
{
    string? NameOf(Asset asset);
}

namespace Quell.Engine.Templates;

/// <summary>Supplies the assets a template names (<c>{"asset": "name"}</c>): a content bundle or the scene's asset folder.</summary>
public interface IAssetResolver
{
    /// <summary>The asset called <paramref name="name"/> as an instance of <paramref name="expectedType"/>, or null when there is none.</summary>
    Asset? Resolve(string name, Type expectedType);
}

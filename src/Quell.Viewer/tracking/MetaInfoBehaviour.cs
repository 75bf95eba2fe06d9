using Quell.Engine;

namespace Vantor.Quell;

/// <summary>
/// The entry link on the root of every placed model and preview picture: the catalogue record it was
/// placed for. It refers to the catalogue's own record and never copies it.
/// </summary>
public class MetaInfoBehaviour : Component
{
    public ModelEntity? entity { get; set; }
}

namespace Quell.Engine;

/// <summary>
/// Marks a non-public field as part of a component's saved state: templates read and write it and cloning
/// copies it, as they do with every public field. Public fields marked [NonSerialized] are runtime state
/// and are neither saved nor copied.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneFieldAttribute : Attribute
{
}

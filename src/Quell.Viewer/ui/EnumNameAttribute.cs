namespace Vantor.Quell;

/// <summary>Authoring metadata: the name an enumeration field or value is shown under. The viewer never reads it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public class EnumNameAttribute : Attribute, global::Quell.Engine.IFieldPresentation
{
    public string name;

    public EnumNameAttribute(string name) => this.name = name;

    public string Describe() => $"shown as \"{name}\"";
}

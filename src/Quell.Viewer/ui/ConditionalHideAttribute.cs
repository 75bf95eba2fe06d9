namespace Vantor.Quell;

/// <summary>
/// Authoring metadata: the decorated field is offered for editing only while the sibling field
/// <see cref="ConditionalSourceField"/> has the value <see cref="CompareField"/> (the literal "true" for a
/// bool source, or the name of a sibling field holding the enumeration value). The viewer never reads it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = true)]
public class ConditionalHideAttribute : Attribute, global::Quell.Engine.IFieldPresentation
{
    public string Name = "nonum";
    public string ConditionalSourceField = "";
    public string CompareField = "";
    public bool HideInInspector;

    public ConditionalHideAttribute(string Name, string conditionalSourceField)
    {
        this.Name = Name;
        ConditionalSourceField = conditionalSourceField;
    }

    public ConditionalHideAttribute(string Name, string conditionalSourceField, string CompareField)
    {
        this.Name = Name;
        ConditionalSourceField = conditionalSourceField;
        this.CompareField = CompareField;
    }

    public ConditionalHideAttribute(string conditionalSourceField, string CompareField, bool hideInInspector)
    {
        ConditionalSourceField = conditionalSourceField;
        this.CompareField = CompareField;
        HideInInspector = hideInInspector;
    }

    public ConditionalHideAttribute(string Name, string conditionalSourceField, string CompareField, bool hideInInspector)
    {
        this.Name = Name;
        ConditionalSourceField = conditionalSourceField;
        this.CompareField = CompareField;
        HideInInspector = hideInInspector;
    }

    public string Describe() => $"{(HideInInspector ? "shown only while" : "editable only while")} {ConditionalSourceField} is {CompareField}";
}

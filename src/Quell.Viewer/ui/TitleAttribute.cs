namespace Vantor.Quell;

/// <summary>Authoring metadata: a title shown above a field, in a colour given in HTML notation. The viewer never reads it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public class TitleAttribute : Attribute, global::Quell.Engine.IFieldPresentation
{
    public string title;
    public string htmlColor;

    public TitleAttribute(string title, string htmlColor)
    {
        this.title = title;
        this.htmlColor = htmlColor;
    }

    public string Describe() => $"titled \"{title}\" ({htmlColor})";
}

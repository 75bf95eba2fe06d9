namespace Quell.Engine.Templates;

/// <summary>A component class or field that a tolerant read left out: where it was and what it was.</summary>
public sealed record TemplateSkip(string File, string ObjectPath, string ClassName, string FieldName, string Problem)
{
    public override string ToString()
    {
        var where = new List<string>(3) { $"object \"{ObjectPath}\"", $"class {ClassName}" };
        if (FieldName.Length > 0) where.Add($"field {FieldName}");
        return $"{File}: {string.Join(", ", where)}: {Problem}, skipped";
    }
}

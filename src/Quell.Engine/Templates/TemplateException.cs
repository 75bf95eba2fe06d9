namespace Quell.Engine.Templates;

/// <summary>
/// A template file that cannot be read or instantiated. The message names the file and, where they apply,
/// the object (by its path from the root), the component (by its registered name) and the field.
/// </summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string file, string objectPath, string componentName, string fieldName, string problem, Exception? inner = null)
        : base(Compose(file, objectPath, componentName, fieldName, problem), inner)
    {
        File = file;
        ObjectPath = objectPath;
        ComponentName = componentName;
        FieldName = fieldName;
        Problem = problem;
    }

    /// <summary>The file name given to the reader.</summary>
    public string File { get; }

    /// <summary>Path of the object from its root, names joined by "/"; empty when the fault is not inside an object.</summary>
    public string ObjectPath { get; }

    /// <summary>Registered name of the component; empty when the fault is not inside a component.</summary>
    public string ComponentName { get; }

    /// <summary>The field, with list indices and nested fields ("Points[2]", "Settings.Speed"); empty when not inside a field.</summary>
    public string FieldName { get; }

    /// <summary>What is wrong, without the location.</summary>
    public string Problem { get; }

    private static string Compose(string file, string objectPath, string componentName, string fieldName, string problem)
    {
        var where = new List<string>(3);
        if (objectPath.Length > 0) where.Add($"object \"{objectPath}\"");
        if (componentName.Length > 0) where.Add($"component {componentName}");
        if (fieldName.Length > 0) where.Add($"field {fieldName}");
        return where.Count == 0 ? $"{file}: {problem}" : $"{file}: {string.Join(", ", where)}: {problem}";
    }
}

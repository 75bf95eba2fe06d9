using System.Text;

namespace Quell.Engine.Templates;

/// <summary>
/// Paths of objects inside a template: the names from a root down to the object, joined by "/". The first
/// name is a root's. When siblings share a name, "name[n]" picks the n-th of them (from 0; plain "name"
/// is the first). A "/", "[" or "\" inside a name is written with a "\" before it.
/// </summary>
public static class ObjectPath
{
    public readonly record struct PathSegment(string Name, int Occurrence);

    public static string Escape(string name)
    {
        if (name.AsSpan().IndexOfAny('/', '[', '\\') < 0) return name;
        var text = new StringBuilder(name.Length + 4);
        foreach (char c in name)
        {
            if (c is '/' or '[' or '\\') text.Append('\\');
            text.Append(c);
        }
        return text.ToString();
    }

    public static string Segment(string name, int occurrence)
        => occurrence == 0 ? Escape(name) : $"{Escape(name)}[{occurrence}]";

    /// <summary>Splits a path into its segments; false when it is empty or malformed (a dangling "\", a bad "[n]").</summary>
    public static bool TryParse(string path, out List<PathSegment> segments)
    {
        segments = new List<PathSegment>();
        if (path.Length == 0) return false;
        var name = new StringBuilder();
        int i = 0;
        while (true)
        {
            name.Clear();
            int occurrence = 0;
            bool closed = false;
            while (i < path.Length && path[i] != '/')
            {
                char c = path[i];
                if (closed) return false; // text after "[n]"
                if (c == '\\')
                {
                    if (i + 1 >= path.Length) return false;
                    name.Append(path[i + 1]);
                    i += 2;
                    continue;
                }
                if (c == '[')
                {
                    int end = path.IndexOf(']', i);
                    if (end < 0 || !int.TryParse(path.AsSpan(i + 1, end - i - 1), System.Globalization.NumberStyles.None, null, out occurrence)) return false;
                    i = end + 1;
                    closed = true;
                    continue;
                }
                name.Append(c);
                i++;
            }
            segments.Add(new PathSegment(name.ToString(), occurrence));
            if (i >= path.Length) return true;
            i++; // the "/"
            if (i >= path.Length) return false; // a trailing "/"
        }
    }
}

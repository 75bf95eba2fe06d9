/*
 * Prints a plain-text listing of a bundle to a TextWriter: a header, the archive's entries, then
 * the assets in manifest order. Describe drives it by loading each asset in turn, writing one
 * summary line for it and handing templates on to WriteTemplate. That method parses the template's
 * JSON again and walks it with WriteObject, so the tree shows what the text sets rather than the
 * values of a built object. An asset that fails to load is reported in its place and turns the
 * result false without ending the listing. No state is kept between calls.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Quell.Engine;
using Quell.Engine.Templates;

namespace Quell.Content;

/// <summary>
/// Describes a bundle for its author: manifest, entries with their sizes, and every asset in order with what
/// loading it gives. Templates are shown as their object trees with components and the fields they set.
/// </summary>
public static class BundleDescriber
{
    /// <summary>
    /// Comments and trailing commas are accepted because WriteTemplate parses the text as the
    /// archive holds it; with strict options a template using either would throw here after it had
    /// already loaded.
    /// </summary>
    private static readonly JsonDocumentOptions ReadOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = TemplateLimits.MaxJsonDepth };

    /// <summary>Writes the description; false when the file is no bundle or an asset does not load.</summary>
    public static bool Describe(string path, TextWriter output, BundleLimits? limits = null)
    {
        // Kept ahead of both the load and the ComponentRegistry lookups that Presentation makes.
        ContentModule.Register();
        if (!ContentBundle.TryLoadFromFile(path, limits ?? BundleLimits.Default, out var bundle, out var reason))
        {
            output.WriteLine($"no bundle: {path}: {reason}");
            return false;
        }
        // One failed asset only clears this flag; the loop goes on, so the author sees the
        // problems of later assets in the same run.
        bool allLoaded = true;
        try
        {
            var manifest = bundle!.Manifest;
            output.WriteLine(Invariant($"bundle \"{manifest.Name}\" (format {manifest.Version}), {bundle.Path}, {new FileInfo(bundle.Path).Length} bytes"));
            var entries = bundle.Archive.Describe();
            output.WriteLine(Invariant($"entries ({entries.Count}):"));
            foreach (var (name, length, packed) in entries) output.WriteLine(Invariant($"  {name}  {length} bytes ({packed} packed)"));
            output.WriteLine(Invariant($"assets ({manifest.Assets.Count}):"));
            for (int i = 0; i < manifest.Assets.Count; i++)
            {
                // The bracketed number is the position in the manifest, counted from 0. The line
                // is built up in pieces because its ending, a summary or a failure reason, is
                // known only after the load.
                var asset = manifest.Assets[i];
                var line = new StringBuilder(Invariant($"  [{i}] \"{asset.Name}\"  {asset.Type.ToString().ToLowerInvariant()}  {asset.File}"));
                if (asset.Clip is not null) line.Append(Invariant($"  animation \"{asset.Clip}\""));
                if (!bundle.TryLoadAsset(asset.Name, out var loaded, out var why))
                {
                    allLoaded = false;
                    output.WriteLine(line.Append("  — cannot be loaded: ").Append(why).ToString());
                    continue;
                }
                output.WriteLine(line.Append("  ").Append(Summary(loaded!)).ToString());
                if (loaded is TemplateAsset template)
                {
                    // Measuring builds the template under a parent that ModelBounds supplies. When
                    // it returns null there is nothing to report and the line is left out.
                    if (ModelBounds.Measure(parent => template.Instantiate(parent)) is { } bounds)
                        output.WriteLine($"      on the page: {ModelBounds.DescribeMm(bounds)}");
                    WriteTemplate(bundle, template, output);
                }
            }
        }
        finally
        {
            // Runs last, even when a write throws, because the loaded assets and the archive are
            // in use up to the end of the loop.
            bundle!.Unload(true);
        }
        return allLoaded;
    }

    /// <summary>
    /// Types without an arm of their own fall through to their class name. For clips, Distinct
    /// lists a path and property pair once however many tracks share it, and an empty path is shown
    /// as "(root)".
    /// </summary>
    private static string Summary(Asset asset) => asset switch
    {
        TemplateAsset t => Invariant($"template of {t.Document.ObjectCount} objects, {t.Document.ComponentCount} components, {t.Document.AssetNames.Count} named assets"),
        Sprite s => Invariant($"sprite {s.Rect.Width}×{s.Rect.Height} at ({s.Rect.X}, {s.Rect.Y}), pivot ({s.Pivot.X}, {s.Pivot.Y}), {s.PixelsPerUnit} pixels per unit"),
        Texture2D t => Invariant($"texture {t.Width}×{t.Height}"),
        Quell.Engine.Animation.AnimatorController a => Invariant($"animator controller: {a.Parameters.Count} parameters, layers {string.Join(", ", a.Layers.Select(l => $"\"{l.Name}\" ({l.States.Count} states)"))}"),
        AnimationClip c => Invariant($"clip {c.Length:0.###} s, {c.Tracks.Count} tracks: {string.Join(", ", c.Tracks.Select(k => $"{(k.Path.Length == 0 ? "(root)" : k.Path)} {k.Property}").Distinct())}"),
        _ => asset.GetType().Name,
    };

    private static void WriteTemplate(ContentBundle bundle, TemplateAsset template, TextWriter output)
    {
        // The file name recorded in the loaded document leads back to its JSON in the archive.
        string file = template.Document.FileName;
        if (!bundle.Archive.Exists(file))
        {
            // A model loaded directly: its template is made from the model file.
            output.WriteLine(Invariant($"      (made from the model; {template.Document.ObjectCount} objects)"));
            return;
        }
        // WriteObject works on elements that borrow from this document, so the whole walk has to
        // finish before it is disposed at the end of the method.
        using var document = JsonDocument.Parse(TemplateText.Decode(bundle.Archive.Read(file), file), ReadOptions);
        var top = document.RootElement;
        // The root may be a list of objects or a single object. Depth 3 means six spaces, which
        // lines the tree up with the "on the page" line.
        if (top.ValueKind == JsonValueKind.Array)
            foreach (var root in top.EnumerateArray()) WriteObject(root, output, 3);
        else
            WriteObject(top, output, 3);
    }

    /// <summary>
    /// Recurses once per level of children. The node must be a JSON object, since TryGetProperty
    /// throws on other kinds. At depth 3 the name starts after 6 spaces, a component's plus sign
    /// after 8 and its fields after 12.
    /// </summary>
    private static void WriteObject(JsonElement node, TextWriter output, int depth)
    {
        string indent = new(' ', depth * 2);
        var name = node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : SceneObject.DefaultName;
        var flags = new List<string>();
        // Only a literal false is flagged; a missing "active" prints nothing.
        if (node.TryGetProperty("active", out var active) && active.ValueKind == JsonValueKind.False) flags.Add("inactive");
        if (node.TryGetProperty("tag", out var tag)) flags.Add($"tag {tag}");
        if (node.TryGetProperty("layer", out var layer)) flags.Add($"layer {layer}");
        output.WriteLine($"{indent}{name}{(flags.Count > 0 ? "  (" + string.Join(", ", flags) + ")" : "")}");
        if (node.TryGetProperty("components", out var components) && components.ValueKind == JsonValueKind.Array)
        {
            foreach (var component in components.EnumerateArray())
            {
                var type = component.TryGetProperty("type", out var t) ? t.ToString() : "?";
                var line = new StringBuilder($"{indent}  + {type}");
                if (component.TryGetProperty("enabled", out var enabled) && enabled.ValueKind == JsonValueKind.False) line.Append(" (disabled)");
                output.WriteLine(line.ToString());
                // Skips to the next component when there are no fields to list; its own line is
                // already written.
                if (!component.TryGetProperty("fields", out var fields) || fields.ValueKind != JsonValueKind.Object) continue;
                foreach (var field in fields.EnumerateObject()) output.WriteLine($"{indent}      {field.Name} = {Compact(field.Value)}{Presentation(type, field.Name)}");
            }
        }
        if (node.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
            foreach (var child in children.EnumerateArray()) WriteObject(child, output, depth + 1);
    }

    /// <summary>How the authoring tool offers the field, from its presentation attributes ("  [shown only while isReviseSprite is true]").</summary>
    private static string Presentation(string typeName, string fieldName)
    {
        // An unregistered type, an unknown field and a field without presentation attributes all
        // give an empty string, so the field's line is printed without a note.
        if (!ComponentRegistry.TryGetType(typeName, out var type)) return "";
        var field = type.GetField(fieldName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic);
        var notes = field?.GetCustomAttributes(inherit: true).OfType<IFieldPresentation>().Select(a => a.Describe()).ToList();
        return notes is { Count: > 0 } ? "  [" + string.Join("; ", notes) + "]" : "";
    }

    /// <summary>
    /// Folds a value onto one line: a run of whitespace becomes one space, dropped after an opening
    /// bracket and before a comma or closing bracket. A list spread over lines as [ 1, 2 ] comes
    /// out as [1, 2]. Runs inside strings shrink too, so the result is for reading, not for
    /// parsing.
    /// </summary>
    private static string Compact(JsonElement value)
    {
        var text = value.GetRawText();
        var flat = new StringBuilder(text.Length);
        bool space = false;
        foreach (char c in text)
        {
            if (char.IsWhiteSpace(c)) { space = true; continue; }
            if (space && flat.Length > 0 && c is not (',' or ']' or '}') && flat[^1] is not ('[' or '{')) flat.Append(' ');
            space = false;
            flat.Append(c);
        }
        var result = flat.ToString();
        // 160 characters still pass whole; 161 are cut to the first 157 plus the ellipsis, 158 in
        // all.
        return result.Length > 160 ? result[..157] + "…" : result;
    }

    /// <summary>
    /// Keeps the decimal point the same on every machine: 0.5 never prints as 0,5. The parameter
    /// type makes the compiler pass the format and its arguments unformatted.
    /// </summary>
    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}

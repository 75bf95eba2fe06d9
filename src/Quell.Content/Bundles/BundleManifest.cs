/*
 * Reads and writes the JSON manifest of a bundle, refusing input that breaks its rules. Parse
 * turns string-decoding failures into ContentException around ParseText, which checks the format
 * marker and version before the assets and hands each list item to ReadAsset. The small readers
 * below it take a field path such as assets[2].rect, so that Fault can name the exact place.
 * ToJson is the reverse path and checks nothing itself, so property names, value order and omitted
 * defaults must stay in step with the reading side.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;
using Quell.Engine;

namespace Quell.Content;

/// <summary>
/// The manifest of a bundle ("manifest.json" at the top of the container): format marker, format version, the
/// bundle's name and its assets in a stable order. The first asset is the one viewers load.
/// </summary>
public sealed record BundleManifest
{
    public const string EntryName = "manifest.json";
    public const string FormatMarker = "quell-bundle";
    /// <summary>
    /// Both the version written by default and the highest one Parse accepts.
    /// </summary>
    public const int CurrentVersion = 1;

    public required string Name { get; init; }

    public int Version { get; init; } = CurrentVersion;

    public required IReadOnlyList<BundleAssetEntry> Assets { get; init; }

    /// <summary>
    /// A valid manifest nests four levels deep (top object, assets list, asset, number list), well
    /// inside 16. Duplicate properties are refused because a lookup would otherwise silently take
    /// the last one.
    /// </summary>
    private static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = 16, AllowDuplicateProperties = false };
    private static readonly JsonWriterOptions WriteOptions = new() { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Parses and checks a manifest; throws <see cref="ContentException"/> naming the field at fault.</summary>
    public static BundleManifest Parse(ReadOnlyMemory<byte> json)
    {
        try
        {
            return ParseText(json);
        }
        catch (InvalidOperationException error)
        {
            // A string that is not valid UTF-8, or holds a lone UTF-16 surrogate: the parser reads it only on demand.
            throw new ContentException($"{EntryName}: a string cannot be read ({error.Message})", error);
        }
    }

    private static BundleManifest ParseText(ReadOnlyMemory<byte> json)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, ReadOptions);
        }
        catch (JsonException error)
        {
            throw new ContentException($"{EntryName} is not valid JSON ({error.Message})", error);
        }
        // Strings and numbers are copied out of the document before it is disposed, so the
        // returned manifest does not depend on its buffers.
        using (document)
        {
            var top = document.RootElement;
            if (top.ValueKind != JsonValueKind.Object) throw Fault("", "the manifest must be a JSON object");
            // Tested before anything else so that unrelated JSON is reported as not being a
            // manifest; a missing or non-string marker gets the same message as a wrong one.
            if (String(top, "format", "") != FormatMarker) throw Fault("format", $"must be \"{FormatMarker}\" (this is not a bundle manifest)");
            if (!top.TryGetProperty("version", out var versionElement) || !versionElement.TryGetInt32(out int version))
                throw Fault("version", "must be a whole number");
            if (version > CurrentVersion) throw Fault("version", $"{version} is newer than this viewer reads ({CurrentVersion}); update the viewer");
            if (version < 1) throw Fault("version", $"{version} is not a format version");
            var name = String(top, "name", "name");
            if (!top.TryGetProperty("assets", out var list) || list.ValueKind != JsonValueKind.Array) throw Fault("assets", "must be a list");
            var assets = new List<BundleAssetEntry>();
            // Names are unique across all types and compared by exact case, so "Hero" and "hero"
            // may coexist. Files may repeat, which lets several sprites share one picture.
            var names = new HashSet<string>(StringComparer.Ordinal);
            int index = 0;
            foreach (var item in list.EnumerateArray())
            {
                var entry = ReadAsset(item, $"assets[{index}]");
                if (!names.Add(entry.Name)) throw Fault($"assets[{index}].name", $"\"{entry.Name}\" is used by an earlier asset");
                assets.Add(entry);
                index++;
            }
            return new BundleManifest { Name = name, Version = version, Assets = assets };
        }
    }

    private static BundleAssetEntry ReadAsset(JsonElement item, string where)
    {
        if (item.ValueKind != JsonValueKind.Object) throw Fault(where, "must be an object");
        var name = String(item, "name", $"{where}.name");
        if (name.Length == 0) throw Fault($"{where}.name", "must not be empty");
        var typeText = String(item, "type", $"{where}.type");
        // TryParse also accepts numbers: "99" parses but is not defined, and "2" would pass as
        // Texture without the digit test. Empty text already fails TryParse, so typeText[0] is not
        // reached for it.
        if (!Enum.TryParse<BundleAssetType>(typeText, ignoreCase: true, out var type) || !Enum.IsDefined(type) || char.IsDigit(typeText[0]))
            throw Fault($"{where}.type", $"\"{typeText}\" is not one of {string.Join(", ", Enum.GetNames<BundleAssetType>().Select(n => n.ToLowerInvariant()))}");
        var file = String(item, "file", $"{where}.file");
        // The normalized name is kept because BundleArchive indexes its entries by names
        // normalized the same way. Whether the entry exists is not checked here.
        if (!Content.EntryName.TryNormalize(file, out var normalized, out var reason)) throw Fault($"{where}.file", $"\"{file}\": {reason}");
        var entry = new BundleAssetEntry { Name = name, Type = type, File = normalized };
        switch (type)
        {
            case BundleAssetType.Clip:
                entry = entry with { Clip = String(item, "clip", $"{where}.clip") };
                break;
            case BundleAssetType.Sprite:
                // Absent properties get the same defaults as BundleAssetEntry; a property that is
                // present must have the right shape, so an explicit null is refused.
                entry = entry with
                {
                    Rect = item.TryGetProperty("rect", out var rect) ? ToRect(Floats(rect, 4, $"{where}.rect")) : null,
                    Pivot = item.TryGetProperty("pivot", out var pivot) ? ToVector2(Floats(pivot, 2, $"{where}.pivot")) : new Vector2(0.5f, 0.5f),
                    PixelsPerUnit = item.TryGetProperty("pixelsPerUnit", out var ppu) ? Positive(ppu, $"{where}.pixelsPerUnit") : 100f,
                    Border = item.TryGetProperty("border", out var border) ? ToVector4(Floats(border, 4, $"{where}.border")) : Vector4.Zero,
                };
                // Only the lower bounds can be tested, since the picture's size is not known here:
                // [0, 0, 64, 32] passes, [0, 0, 0, 32] does not.
                if (entry.Rect is { } r && (r.Width <= 0 || r.Height <= 0 || r.X < 0 || r.Y < 0))
                    throw Fault($"{where}.rect", "needs a non-negative corner and a positive width and height");
                break;
        }
        return entry;
    }

    /// <summary>
    /// Returns the exception for the caller to throw, so the compiler sees that the path ends
    /// there.
    /// </summary>
    private static ContentException Fault(string field, string problem)
        => new(field.Length == 0 ? $"{EntryName}: {problem}" : $"{EntryName}: field {field}: {problem}");

    /// <summary>
    /// An empty where makes the property optional: a missing or non-string value then gives an
    /// empty string instead of a fault.
    /// </summary>
    private static string String(JsonElement parent, string property, string where)
    {
        if (!parent.TryGetProperty(property, out var value) || value.ValueKind != JsonValueKind.String)
        {
            if (where.Length == 0) return "";
            throw Fault(where, "must be a string");
        }
        return value.GetString()!;
    }

    private static float[] Floats(JsonElement value, int count, string where)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != count) throw Fault(where, $"must be a list of {count} numbers");
        var result = new float[count];
        int i = 0;
        foreach (var item in value.EnumerateArray())
        {
            // The kind is tested first because TryGetSingle throws on anything but a number; a
            // number too large for a float, such as 1e99, can come back as infinity, hence the
            // finite test.
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out result[i]) || !float.IsFinite(result[i]))
                throw Fault(where, $"must be a list of {count} numbers");
            i++;
        }
        return result;
    }

    private static float Positive(JsonElement value, string where)
    {
        // A value too small for a float, such as 1e-60, rounds to zero and is refused with the
        // rest.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetSingle(out float number) || !float.IsFinite(number) || number <= 0)
            throw Fault(where, "must be a positive number");
        return number;
    }

    private static Rect ToRect(float[] v) => new(v[0], v[1], v[2], v[3]);

    private static Vector2 ToVector2(float[] v) => new(v[0], v[1]);

    private static Vector4 ToVector4(float[] v) => new(v[0], v[1], v[2], v[3]);

    /// <summary>The manifest as the packer writes it.</summary>
    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        // Disposing the writer flushes its last bytes into the buffer, so this block must close
        // before ToArray is called.
        using (var json = new Utf8JsonWriter(buffer, WriteOptions))
        {
            json.WriteStartObject();
            json.WriteString("format", FormatMarker);
            json.WriteNumber("version", Version);
            json.WriteString("name", Name);
            json.WriteStartArray("assets");
            foreach (var asset in Assets)
            {
                json.WriteStartObject();
                json.WriteString("name", asset.Name);
                // Lower case is the written form; ReadAsset ignores case when it reads the type
                // back.
                json.WriteString("type", asset.Type.ToString().ToLowerInvariant());
                json.WriteString("file", asset.File);
                // Parse requires "clip" for this type, so Clip must be set if the output is to be
                // read again.
                if (asset.Type == BundleAssetType.Clip && asset.Clip is not null) json.WriteString("clip", asset.Clip);
                if (asset.Type == BundleAssetType.Sprite)
                {
                    // A null rectangle, meaning the whole picture, is left out, because Parse
                    // takes absence as null but refuses a JSON null.
                    if (asset.Rect is { } r) WriteFloats(json, "rect", r.X, r.Y, r.Width, r.Height);
                    WriteFloats(json, "pivot", asset.Pivot.X, asset.Pivot.Y);
                    json.WriteNumber("pixelsPerUnit", asset.PixelsPerUnit);
                    // Left out when zero, which is what ReadAsset fills in for a missing border.
                    if (asset.Border != Vector4.Zero) WriteFloats(json, "border", asset.Border.X, asset.Border.Y, asset.Border.Z, asset.Border.W);
                }
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static void WriteFloats(Utf8JsonWriter json, string name, params float[] values)
    {
        json.WriteStartArray(name);
        // The writer throws on NaN and infinity, which JSON cannot express.
        foreach (float v in values) json.WriteNumberValue(v);
        json.WriteEndArray();
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"bundle \"{Name}\" (format {Version}, {Assets.Count} assets)");
}

using System.Text;
using System.Text.Json;
using Quell.Engine.Files;

namespace Vantor.Quell;

/// <summary>
/// Reads the book catalogue: a JSON array of entry objects whose keys are exactly the sixteen
/// <see cref="ModelEntity"/> property names and whose values are strings or null (null leaves the property
/// absent). Anything else fails the whole read: an unknown key (also one that differs only in case), a number,
/// boolean, list or object as a value, a top level that is not an array, text that is not JSON. A leading
/// UTF-8 byte-order mark is skipped. Whether entries carry a usable TrackImg is the state manager's check.
/// </summary>
public static class CatalogueReader
{
    private static readonly string[] Keys =
    [
        "index", "TrackImg", "title", "ab", "mediaType", "previewImg", "scene", "light",
        "Description", "frameworkVersion", "mediaSubType", "bizId", "md5", "id", "size", "hint",
    ];

    private static readonly byte[][] Utf8Keys = Keys.Select(Encoding.UTF8.GetBytes).ToArray();

    // Key indices grouped by byte length, so a key is compared with at most a few names.
    private static readonly int[][] KeysByLength = Enumerable.Range(0, 17)
        .Select(length => Enumerable.Range(0, Keys.Length).Where(i => Utf8Keys[i].Length == length).ToArray()).ToArray();

    private static readonly JsonReaderOptions Options = new() { CommentHandling = JsonCommentHandling.Disallow, AllowTrailingCommas = false, MaxDepth = 64 };

    /// <summary>
    /// The largest catalogue read, by the viewer and the tools alike: a catalogue of ten thousand entries is a few
    /// megabytes, so only a file that is not a catalogue comes near it.
    /// </summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    /// <summary>
    /// Reads the catalogue file at <paramref name="path"/>. A missing file throws <see cref="FileNotFoundException"/>;
    /// a folder, a named pipe or device, or an unreadable file throws another <see cref="IOException"/> naming the
    /// path and why (a pipe is never opened); a file larger than <see cref="MaxFileBytes"/> throws
    /// <see cref="CatalogueException"/>.
    /// </summary>
    public static List<ModelEntity> ReadFile(string path)
    {
        switch (RegularFile.KindOf(path))
        {
            case RegularFile.Kind.Missing:
                throw new FileNotFoundException($"{path}: the catalogue does not exist", path);
            case RegularFile.Kind.Regular when new FileInfo(path).Length > MaxFileBytes:
                throw new CatalogueException(path, 1, 1, $"the file is {new FileInfo(path).Length} bytes, more than the {MaxFileBytes} a catalogue may have");
        }
        return Read(RegularFile.ReadAll(path, MaxFileBytes), path);
    }

    /// <summary>Reads a catalogue from its UTF-8 bytes; <paramref name="fileName"/> names it in errors.</summary>
    public static List<ModelEntity> Read(ReadOnlySpan<byte> utf8, string fileName)
    {
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        var reader = new Utf8JsonReader(utf8, Options);
        try
        {
            reader.Read();
            if (reader.TokenType != JsonTokenType.StartArray)
                throw Fault(utf8, reader, fileName, $"the catalogue must be a JSON array of entries, not {Describe(reader.TokenType)}");
            var entries = new List<ModelEntity>();
            while (true)
            {
                reader.Read();
                if (reader.TokenType == JsonTokenType.EndArray) break;
                if (reader.TokenType != JsonTokenType.StartObject)
                    throw Fault(utf8, reader, fileName, $"entry {entries.Count + 1} must be an object, not {Describe(reader.TokenType)}");
                entries.Add(ReadEntry(ref reader, utf8, fileName, entries.Count + 1));
            }
            // Only white space may follow the array; anything else makes the reader throw.
            reader.Read();
            return entries;
        }
        catch (JsonException error)
        {
            string message = error.Message;
            int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut >= 0) message = message[..cut];
            throw new CatalogueException(fileName, (error.LineNumber ?? 0) + 1, (error.BytePositionInLine ?? 0) + 1, "not valid JSON: " + message, error);
        }
        catch (InvalidOperationException error)
        {
            // A string whose bytes are not valid UTF-8.
            throw Fault(utf8, reader, fileName, error.Message, error);
        }
    }

    private static ModelEntity ReadEntry(ref Utf8JsonReader reader, ReadOnlySpan<byte> utf8, string fileName, int number)
    {
        var entity = new ModelEntity();
        while (true)
        {
            reader.Read();
            if (reader.TokenType == JsonTokenType.EndObject) return entity;
            int key = KeyOf(ref reader);
            if (key < 0) throw Fault(utf8, reader, fileName, UnknownKey(reader.GetString()!, number));
            reader.Read();
            string? value = reader.TokenType switch
            {
                JsonTokenType.String => reader.GetString(),
                JsonTokenType.Null => null,
                _ => throw Fault(utf8, reader, fileName, $"entry {number}: the value of \"{Keys[key]}\" must be a string or null, not {Describe(reader.TokenType)}"),
            };
            Assign(entity, key, value);
        }
    }

    private static int KeyOf(ref Utf8JsonReader reader)
    {
        if (reader.ValueIsEscaped || reader.HasValueSequence)
        {
            string name = reader.GetString()!;
            return Array.IndexOf(Keys, name);
        }
        var span = reader.ValueSpan;
        if (span.Length >= KeysByLength.Length) return -1;
        foreach (int candidate in KeysByLength[span.Length])
            if (span.SequenceEqual(Utf8Keys[candidate])) return candidate;
        return -1;
    }

    private static string UnknownKey(string name, int number)
    {
        string? near = Keys.FirstOrDefault(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase));
        return near is null
            ? $"entry {number}: unknown key \"{name}\""
            : $"entry {number}: unknown key \"{name}\" (keys are case-sensitive; the key is \"{near}\")";
    }

    private static void Assign(ModelEntity entity, int key, string? value)
    {
        switch (key)
        {
            case 0: entity.index = value; break;
            case 1: entity.TrackImg = value; break;
            case 2: entity.title = value; break;
            case 3: entity.ab = value; break;
            case 4: entity.mediaType = value; break;
            case 5: entity.previewImg = value; break;
            case 6: entity.scene = value; break;
            case 7: entity.light = value; break;
            case 8: entity.Description = value; break;
            case 9: entity.frameworkVersion = value; break;
            case 10: entity.mediaSubType = value; break;
            case 11: entity.bizId = value; break;
            case 12: entity.md5 = value; break;
            case 13: entity.id = value; break;
            case 14: entity.size = value; break;
            default: entity.hint = value; break;
        }
    }

    private static string Describe(JsonTokenType token) => token switch
    {
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "a list",
        JsonTokenType.String => "a string",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "a boolean",
        JsonTokenType.Null => "null",
        _ => "nothing",
    };

    private static CatalogueException Fault(ReadOnlySpan<byte> utf8, in Utf8JsonReader reader, string fileName, string problem, Exception? inner = null)
    {
        int at = (int)Math.Min(reader.TokenStartIndex, utf8.Length);
        var before = utf8[..at];
        int line = before.Count((byte)'\n') + 1;
        int lineStart = before.LastIndexOf((byte)'\n') + 1;
        return new CatalogueException(fileName, line, at - lineStart + 1, problem, inner);
    }
}

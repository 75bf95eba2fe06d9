using System.Buffers.Binary;
using System.Text.Json;

namespace Quell.Content;

/// <summary>
/// The extensions a glTF file declares it cannot be read without ("extensionsRequired"), looked up before the
/// file is parsed so that a file we cannot show is refused with the extension's name and what to do about it.
/// </summary>
public static class RequiredExtensions
{
    /// <summary>The required extensions the importer reads.</summary>
    public static readonly IReadOnlySet<string> Read = new HashSet<string>(StringComparer.Ordinal)
    {
        "KHR_lights_punctual",
        "KHR_materials_unlit",
        "KHR_mesh_quantization",
    };

    /// <summary>Throws naming the first required extension that is not read; <paramref name="where"/> names the file.</summary>
    public static void Check(ReadOnlySpan<byte> file, string where)
    {
        foreach (var name in Declared(file))
        {
            if (Read.Contains(name)) continue;
            throw new ContentException($"{where}: the model requires the glTF extension {name}, which this viewer does not read; export the model without it"
                + (name.Contains("draco", StringComparison.OrdinalIgnoreCase) ? " (switch off Draco mesh compression in the exporter)" : ""));
        }
    }

    /// <summary>The names in the file's "extensionsRequired"; none when the JSON cannot be read (the parser then says why).</summary>
    public static IReadOnlyList<string> Declared(ReadOnlySpan<byte> file)
    {
        var json = JsonPart(file);
        if (json.IsEmpty) return [];
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 64 });
            using var document = JsonDocument.ParseValue(ref reader);
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("extensionsRequired", out var required)
                || required.ValueKind != JsonValueKind.Array) return [];
            return required.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.String).Select(e => e.GetString()!).ToList();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return [];
        }
    }

    /// <summary>A .gltf is all JSON; a .glb holds its JSON in the first chunk after the 12-byte header.</summary>
    internal static ReadOnlySpan<byte> JsonPart(ReadOnlySpan<byte> file)
    {
        if (file.Length < 20 || !file[..4].SequenceEqual("glTF"u8)) return file.Length > 3 && file[..3].SequenceEqual("\uFEFF"u8) ? file[3..] : file;
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(file[12..]);
        uint type = BinaryPrimitives.ReadUInt32LittleEndian(file[16..]);
        if (type != 0x4E4F534A || length > file.Length - 20) return [];
        return file.Slice(20, (int)length);
    }
}

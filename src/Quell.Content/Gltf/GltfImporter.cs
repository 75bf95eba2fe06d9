using SharpGLTF.Schema2;
using SharpGLTF.Validation;

namespace Quell.Content;

/// <summary>
/// Imports glTF 2.0 files (.gltf with embedded or external buffers and images, or .glb) into an
/// <see cref="ImportedModel"/>: nodes become scene objects, meshes keep one sub-mesh per primitive with its
/// material, PBR metallic-roughness materials map onto the lit shader, skins onto skinned renderers with bones,
/// and animations onto clips whose tracks name nodes by path below the model root. Coordinates are converted
/// to the scene's left-handed space here, once.
/// </summary>
public static class GltfImporter
{
    /// <summary>Reads a file on disk; its buffers and images must lie in its own folder or below.</summary>
    public static ImportedModel ImportFile(string path, ImportLimits? limits = null)
    {
        var full = Path.GetFullPath(path);
        var files = new FolderFiles(Path.GetDirectoryName(full)!);
        return Import(files, Path.GetFileName(full), limits);
    }

    /// <summary>Reads <paramref name="name"/> from <paramref name="files"/>; throws <see cref="ContentException"/> naming the file and the reason.</summary>
    public static ImportedModel Import(IContentFiles files, string name, ImportLimits? limits = null)
    {
        limits ??= ImportLimits.Default;
        var schema = ReadSchema(files, name);
        try
        {
            return new GltfConversion(schema, ModelName(name), limits, Describe(files, name)).Run();
        }
        catch (ContentException)
        {
            throw;
        }
        catch (Exception error) when (error is not OutOfMemoryException)
        {
            throw new ContentException($"{Describe(files, name)}: the model's data is damaged ({FirstLine(error.Message)})", error);
        }
    }

    /// <summary>Parses and validates the file with its buffers and images, without converting it.</summary>
    public static ModelRoot ReadSchema(IContentFiles files, string name)
    {
        if (!EntryName.TryNormalize(name, out var main, out var reason))
            throw new ContentException($"{files.Origin}: \"{name}\": {reason}");
        var bytes = files.Read(main);
        RequiredExtensions.Check(bytes, Describe(files, main));
        var context = ReadContext.Create(uri =>
        {
            if (!EntryName.TryResolve(main, uri, out var resolved, out var why))
                throw new ContentException($"{Describe(files, main)}: the reference \"{uri}\": {why}");
            return new ArraySegment<byte>(files.Read(resolved));
        });
        try
        {
            return Parse(context, bytes);
        }
        catch (ContentException)
        {
            throw;
        }
        catch (Exception error) when (error is not OutOfMemoryException && ReadLeniently(context, bytes, error.Message) is { } lenient)
        {
            return lenient;
        }
        catch (Exception error) when (error is not OutOfMemoryException)
        {
            var inner = error;
            while (inner.InnerException is not null && inner is not ContentException) inner = inner.InnerException;
            if (inner is ContentException content) throw content;
            if (DeclaredVersion(bytes) is { } version && !version.StartsWith('2'))
                throw new ContentException($"{Describe(files, main)}: glTF {version} is not supported; only glTF 2.0 files are read (convert the file to glTF 2.0)", error);
            throw new ContentException($"{Describe(files, main)}: not a valid glTF file ({FirstLine(error.Message)})", error);
        }
    }

    /// <summary>
    /// Parses with the parser's repairing validation (it evens out small slips such as weights that sum to a hair
    /// off one). An accessor with no buffer view reads as zeros that the repair cannot write to; such a file is
    /// read again with plain validation, which accepts it when it is sound and otherwise names what is wrong.
    /// </summary>
    private static ModelRoot Parse(ReadContext context, byte[] bytes)
    {
        context.Validation = ValidationMode.TryFix;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            return context.ReadSchema2(stream);
        }
        catch (NotSupportedException)
        {
            context.Validation = ValidationMode.Strict;
            using var stream = new MemoryStream(bytes, writable: false);
            return context.ReadSchema2(stream);
        }
    }

    /// <summary>The file read again with what the format allows rewritten (see <see cref="LenientGltf"/>), one refusal after the other; null when it still fails.</summary>
    private static ModelRoot? ReadLeniently(ReadContext context, byte[] bytes, string refusal)
    {
        for (int attempt = 0; attempt < 3; attempt++)
        {
            if (LenientGltf.Rewrite(bytes, refusal) is not { } rewritten) return null;
            bytes = rewritten;
            try
            {
                return Parse(context, bytes);
            }
            catch (Exception error) when (error is not (OutOfMemoryException or ContentException))
            {
                refusal = error.Message;
            }
        }
        return null;
    }

    /// <summary>The glTF version a file declares (binary header or "asset.version"), or null when it declares none readably.</summary>
    internal static string? DeclaredVersion(byte[] bytes)
    {
        if (bytes.Length >= 8 && bytes.AsSpan(0, 4).SequenceEqual("glTF"u8))
        {
            uint version = BitConverter.ToUInt32(bytes, 4);
            return version == 2 ? "2.0" : $"{version}.0";
        }
        try
        {
            using var document = System.Text.Json.JsonDocument.Parse(bytes, new System.Text.Json.JsonDocumentOptions { MaxDepth = 64, AllowTrailingCommas = true });
            return document.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                   && document.RootElement.TryGetProperty("asset", out var asset) && asset.ValueKind == System.Text.Json.JsonValueKind.Object
                   && asset.TryGetProperty("version", out var version) && version.ValueKind == System.Text.Json.JsonValueKind.String
                ? version.GetString()
                : null;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }

    internal static string ModelName(string entry)
    {
        var file = entry[(entry.LastIndexOf('/') + 1)..];
        int dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }

    private static string Describe(IContentFiles files, string name) => $"{files.Origin}: {name}";

    private static string FirstLine(string message)
    {
        int cut = message.IndexOfAny(['\r', '\n']);
        var line = cut < 0 ? message : message[..cut];
        // The parser appends advice that names a web page; the reason itself is enough.
        int advice = line.IndexOf("Model generated by", StringComparison.Ordinal);
        return advice > 0 ? line[..advice].TrimEnd() : line;
    }
}

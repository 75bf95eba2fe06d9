using System.IO.Compression;
using System.Text;

namespace Quell.Content.Tests;

/// <summary>Writes ZIP files entry by entry, including the hostile ones a packer never makes (climbing names, duplicates).</summary>
public static class RawZip
{
    public static string Write(string path, params (string Name, byte[] Data)[] entries)
    {
        using var file = File.Create(path);
        using var zip = new ZipArchive(file, ZipArchiveMode.Create);
        foreach (var (name, data) in entries)
        {
            using var stream = zip.CreateEntry(name, CompressionLevel.Optimal).Open();
            stream.Write(data);
        }
        return path;
    }

    public static byte[] Text(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>A manifest listing <paramref name="assets"/> as (name, type, file).</summary>
    public static byte[] Manifest(string name, params (string Name, string Type, string File)[] assets)
        => Text($$"""{ "format": "quell-bundle", "version": 1, "name": "{{name}}", "assets": [{{string.Join(",", assets.Select(a => $$"""{ "name": "{{a.Name}}", "type": "{{a.Type}}", "file": "{{a.File}}" }"""))}}] }""");

    /// <summary>The offsets of the central-directory records, in order.</summary>
    public static List<int> CentralRecords(byte[] zip)
    {
        var result = new List<int>();
        for (int i = 0; i + 46 <= zip.Length; i++)
            if (zip[i] == 0x50 && zip[i + 1] == 0x4B && zip[i + 2] == 1 && zip[i + 3] == 2) result.Add(i);
        return result;
    }

    /// <summary>Sets the uncompressed size that the central directory declares for record <paramref name="record"/>.</summary>
    public static void DeclareSize(byte[] zip, int record, uint size) => BitConverter.GetBytes(size).CopyTo(zip, CentralRecords(zip)[record] + 24);
}

/*
 * Writes a glTF 2.0 file with one cube whose data sits in the JSON as base64, so no second file is
 * needed. The buffer holds the positions first and the indices after them, and the offsets,
 * lengths and counts in the JSON are literals for exactly this layout: 8 corners of 12 bytes make
 * 96, 36 indices of 2 bytes make 72, together 168. A change to the geometry must change those
 * numbers too.
 */
using System.Globalization;
using System.Text;

namespace Quell.Content.Tests;

/// <summary>
/// A plain .gltf as an exporter writes it: one cube of a given side in metres, centred on its node, with its
/// buffer embedded as a data address; optionally declaring required extensions.
/// </summary>
public static class CubeGltf
{
    /// <summary>
    /// Creates the folder, replaces a file already there and returns the path as given. The path
    /// needs a folder part, and nodeTranslation goes into the JSON unchecked, so it must be an
    /// array of three numbers.
    /// </summary>
    public static string Write(string path, float sideMetres = 1f, string[]? extensionsRequired = null, string nodeTranslation = "[0, 0, 0]")
    {
        float h = sideMetres / 2;
        var positions = new List<float>();
        // Bits 0, 1 and 2 of i choose the sign of x, y and z: corner 5, binary 101, is (h, -h, h).
        for (int i = 0; i < 8; i++) positions.AddRange([(i & 1) == 0 ? -h : h, (i & 2) == 0 ? -h : h, (i & 4) == 0 ? -h : h]);
        // Two triangles for each of the six faces, counter-clockwise seen from outside, which glTF
        // takes as the front; swapping two indices of a triangle would turn it inward.
        ushort[] indices = [0, 2, 1, 1, 2, 3, 4, 5, 6, 5, 7, 6, 0, 1, 4, 1, 5, 4, 2, 6, 3, 3, 6, 7, 0, 4, 2, 2, 4, 6, 1, 3, 5, 3, 7, 5];
        var data = new List<byte>();
        foreach (float p in positions) data.AddRange(BitConverter.GetBytes(p));
        foreach (ushort i in indices) data.AddRange(BitConverter.GetBytes(i));
        // The invariant culture keeps the decimal point; a decimal comma would break the JSON
        // arrays.
        string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
        // glTF wants a required extension listed as used as well, so the names go into both
        // arrays. The closing comma belongs to this text, so null leaves valid JSON.
        var required = extensionsRequired is null ? "" : $"\"extensionsUsed\": [{string.Join(", ", extensionsRequired.Select(e => $"\"{e}\""))}], \"extensionsRequired\": [{string.Join(", ", extensionsRequired.Select(e => $"\"{e}\""))}],";
        var json = $$"""
            {
              "asset": { "version": "2.0", "generator": "hand" },
              {{required}}
              "scene": 0,
              "scenes": [ { "nodes": [0] } ],
              "nodes": [ { "name": "Cube", "mesh": 0, "translation": {{nodeTranslation}} } ],
              "meshes": [ { "primitives": [ { "attributes": { "POSITION": 0 }, "indices": 1 } ] } ],
              "accessors": [
                { "bufferView": 0, "componentType": 5126, "count": 8, "type": "VEC3", "min": [{{F(-h)}}, {{F(-h)}}, {{F(-h)}}], "max": [{{F(h)}}, {{F(h)}}, {{F(h)}}] },
                { "bufferView": 1, "componentType": 5123, "count": 36, "type": "SCALAR" }
              ],
              "bufferViews": [
                { "buffer": 0, "byteOffset": 0, "byteLength": 96 },
                { "buffer": 0, "byteOffset": 96, "byteLength": 72 }
              ],
              "buffers": [ { "byteLength": 168, "uri": "data:application/octet-stream;base64,{{Convert.ToBase64String(data.ToArray())}}" } ]
            }
            """;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Written without a byte order mark, which glTF does not allow.
        File.WriteAllText(path, json, new UTF8Encoding(false));
        return path;
    }
}

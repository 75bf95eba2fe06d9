using System.Text;
using System.Text.Json;

namespace Quell.Engine.Templates;

/// <summary>
/// The one way template bytes become text (bundles, packer, describer and scene files alike): strict UTF-8, one
/// leading byte-order mark dropped. Also finds where a text holds a string that cannot be read (a lone UTF-16
/// surrogate, raw or escaped), for an error that names the line.
/// </summary>
public static class TemplateText
{
    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The text of template bytes; throws <see cref="TemplateException"/> naming <paramref name="file"/> when they are not UTF-8.</summary>
    public static string Decode(ReadOnlySpan<byte> data, string file)
    {
        if (data.StartsWith("\uFEFF"u8)) data = data[3..];
        try
        {
            return Strict.GetString(data);
        }
        catch (DecoderFallbackException error)
        {
            int at = error.Index >= 0 ? error.Index : 0;
            throw new TemplateException(file, "", "", "", $"not UTF-8 text ({Position(data, at)})", error);
        }
    }

    /// <summary>Where the first unreadable string of <paramref name="json"/> is ("line 3, byte 7"), or null when every string reads.</summary>
    public static string? FindUnreadableString(string json)
    {
        for (int i = 0; i < json.Length; i++)
        {
            char c = json[i];
            if (char.IsHighSurrogate(c) && i + 1 < json.Length && char.IsLowSurrogate(json[i + 1])) i++;
            else if (char.IsSurrogate(c)) return Position(json, i) + ", a lone UTF-16 surrogate";
        }
        byte[] utf8 = Encoding.UTF8.GetBytes(json);
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = TemplateLimits.MaxJsonDepth });
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType is not (JsonTokenType.String or JsonTokenType.PropertyName)) continue;
                try
                {
                    reader.GetString();
                }
                catch (InvalidOperationException)
                {
                    return Position(utf8, (int)reader.TokenStartIndex) + ", a string with a lone UTF-16 surrogate";
                }
            }
        }
        catch (JsonException)
        {
        }
        return null;
    }

    private static string Position(ReadOnlySpan<byte> data, int index)
    {
        int line = 1, start = 0;
        for (int i = 0; i < index && i < data.Length; i++)
            if (data[i] == '\n') { line++; start = i + 1; }
        return $"line {line}, byte {index - start + 1}";
    }

    private static string Position(string text, int index)
    {
        int line = 1, start = 0;
        for (int i = 0; i < index; i++)
            if (text[i] == '\n') { line++; start = i + 1; }
        return $"line {line}, character {index - start + 1}";
    }
}

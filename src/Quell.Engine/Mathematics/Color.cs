/*
 * Holds colours as floats for arithmetic and as bytes for compact storage, with conversions both
 * ways. Lerp and the operators work on all four components, alpha included. Only Lerp's t and the
 * byte conversion are clamped, so products can leave [0, 1] until ToColor32 brings them back into
 * range.
 */
using System.Numerics;

namespace Quell.Engine;

/// <summary>A linear RGBA colour with components in [0, 1].</summary>
public record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1, 1, 1);
    public static Color Black => new(0, 0, 0);
    public static Color Red => new(1, 0, 0);
    public static Color Green => new(0, 1, 0);
    public static Color Blue => new(0, 0, 1);
    public static Color Grey => new(0.5f, 0.5f, 0.5f);
    public static Color Clear => new(0, 0, 0, 0);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);

    public Vector4 ToVector4() => new(R, G, B, A);

    public Color32 ToColor32() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>
    /// Rounds before clamping: 0.5 gives 127.5 and becomes 128, while 1.2 gives 306 and is held at
    /// 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Parses "#RRGGBB", "#RRGGBBAA" or a colour name (red, green, blue, white, black, yellow, grey).</summary>
    public static bool TryParse(string text, out Color color)
    {
        // Set first, so a failed parse hands back white along with false.
        color = White;
        text = text.Trim();
        switch (text.ToLowerInvariant())
        {
            case "red": color = Red; return true;
            // The name gives half-bright green, unlike the Green property, which is full
            // intensity.
            case "green": color = new Color(0, 0.5f, 0); return true;
            case "blue": color = Blue; return true;
            case "white": color = White; return true;
            case "black": color = Black; return true;
            case "yellow": color = new Color(1, 0.92f, 0.016f); return true;
            case "grey" or "gray": color = Grey; return true;
        }
        if (!text.StartsWith('#') || (text.Length != 7 && text.Length != 9)) return false;
        if (!uint.TryParse(text.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out uint value)) return false;
        // Six digits are shifted up to make room for an opaque alpha, so both lengths unpack
        // alike: FF8000 becomes FF8000FF, giving red 1, green 128/255, blue 0, alpha 1.
        if (text.Length == 7) value = (value << 8) | 0xFF;
        color = new Color(((value >> 24) & 0xFF) / 255f, ((value >> 16) & 0xFF) / 255f, ((value >> 8) & 0xFF) / 255f, (value & 0xFF) / 255f);
        return true;
    }
}

/// <summary>An 8-bit RGBA colour.</summary>
public record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public Color ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);
}

/*
 * Stores a colour in four bytes and does its arithmetic in 0..1 floats. Rf, Gf, Bf and Af turn the
 * bytes into floats, and ToByte, directly or through FromFloats, rounds and clamps each result
 * back. Results therefore stay in range but lose fractions, so chained steps can drift.
 */
using System.Globalization;

namespace Ironvale.Engine;

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static Color FromFloats(float r, float g, float b, float a = 1f) =>
        new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>Parses "#rrggbb" or "#rrggbbaa".</summary>
    public static Color Hex(string hex)
    {
        var h = hex.TrimStart('#');
        byte P(int i) => byte.Parse(h.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return h.Length switch
        {
            6 => new Color(P(0), P(2), P(4)),
            8 => new Color(P(0), P(2), P(4), P(6)),
            _ => throw new FormatException("Bad colour " + hex),
        };
    }

    public static bool TryHex(string hex, out Color c)
    {
        // Hex throws FormatException for a wrong length and for non-hex digits alike; c is then
        // default, the same value as Clear.
        try { c = Hex(hex); return true; }
        catch (FormatException) { c = default; return false; }
    }

    public float Rf => R / 255f;
    public float Gf => G / 255f;
    public float Bf => B / 255f;
    public float Af => A / 255f;

    public Color WithAlpha(float a) => this with { A = ToByte(a) };
    public Color MultiplyAlpha(float f) => this with { A = ToByte(Af * f) };

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return FromFloats(a.Rf + (b.Rf - a.Rf) * t, a.Gf + (b.Gf - a.Gf) * t, a.Bf + (b.Bf - a.Bf) * t, a.Af + (b.Af - a.Af) * t);
    }

    /// <summary>
    /// Multiplies channel by channel, alpha included, so White leaves the other colour unchanged.
    /// </summary>
    public static Color operator *(Color a, Color b) =>
        FromFloats(a.Rf * b.Rf, a.Gf * b.Gf, a.Bf * b.Bf, a.Af * b.Af);

    /// <summary>Brighter (f &gt; 1) or darker (f &lt; 1), alpha kept.</summary>
    public Color Shade(float f) => FromFloats(Rf * f, Gf * f, Bf * f, Af);

    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(220, 50, 47);
    public static readonly Color Green = new(80, 180, 80);
    public static readonly Color Blue = new(50, 110, 220);
    public static readonly Color Yellow = new(240, 200, 60);
    public static readonly Color Grey = new(128, 128, 128);

    /// <summary>
    /// Clamps before the cast so that large values saturate: 1.2 gives 306, then 255. Ties round to
    /// even, so 0.5 gives 127.5, then 128.
    /// </summary>
    static byte ToByte(float f) => (byte)Math.Clamp(MathF.Round(f * 255f), 0f, 255f);

    /// <summary>
    /// Leaves alpha out when it is 255, the value Hex fills in for six digits, so the text parses
    /// back to the same colour.
    /// </summary>
    public string ToHex() => A == 255 ? $"#{R:x2}{G:x2}{B:x2}" : $"#{R:x2}{G:x2}{B:x2}{A:x2}";
}

using System.Globalization;
using System.Text;

namespace Ironvale.Engine;

/// <summary>
/// Rich text: strips the markup tags (colour, bold, italic, size) and keeps a colour per character.
/// &lt;color=#rrggbb&gt;, &lt;color=#rrggbbaa&gt; and a few colour names are understood; tags nest. Text that only
/// looks like a tag (unknown name, bad value) is kept as it is.
/// </summary>
public static class RichText
{
    /// <summary>The characters to show and their colours.</summary>
    public static (string text, Color[] colors) Parse(string source, Color baseColor)
    {
        var sb = new StringBuilder(source.Length);
        var colors = new List<Color>(source.Length);
        var stack = new Stack<Color>();
        var current = baseColor;
        int i = 0;
        while (i < source.Length)
        {
            char ch = source[i];
            if (ch == '<')
            {
                int close = source.IndexOf('>', i + 1);
                if (close > i && TryTag(source.AsSpan(i + 1, close - i - 1), baseColor, ref current, stack))
                {
                    i = close + 1;
                    continue;
                }
            }
            sb.Append(ch);
            colors.Add(current);
            i++;
        }
        return (sb.ToString(), colors.ToArray());
    }

    /// <summary>The text with every understood tag removed.</summary>
    public static string Strip(string source) => source.IndexOf('<') < 0 ? source : Parse(source, Color.White).text;

    /// <summary>
    /// The source up to its <paramref name="visible"/>-th shown character, with the tags before it kept as they are
    /// (a tag left open colours to the end), so a text typed out letter by letter keeps its colours.
    /// </summary>
    public static string Prefix(string source, int visible)
    {
        var sb = new StringBuilder(source.Length);
        var stack = new Stack<Color>();
        var current = Color.White;
        int shown = 0, i = 0;
        while (i < source.Length && shown < visible)
        {
            if (source[i] == '<')
            {
                int close = source.IndexOf('>', i + 1);
                if (close > i && TryTag(source.AsSpan(i + 1, close - i - 1), Color.White, ref current, stack))
                {
                    sb.Append(source, i, close - i + 1);
                    i = close + 1;
                    continue;
                }
            }
            sb.Append(source[i++]);
            shown++;
        }
        return sb.ToString();
    }

    static bool TryTag(ReadOnlySpan<char> tag, Color baseColor, ref Color current, Stack<Color> stack)
    {
        if (tag.Length == 0) return false;
        bool closing = tag[0] == '/';
        var body = closing ? tag[1..] : tag;
        int eq = body.IndexOf('=');
        var name = (eq >= 0 ? body[..eq] : body).Trim();
        var value = eq >= 0 ? body[(eq + 1)..].Trim().Trim('"').Trim('\'') : ReadOnlySpan<char>.Empty;
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase) || name.Equals("colour", StringComparison.OrdinalIgnoreCase))
        {
            if (closing)
            {
                if (eq >= 0) return false;
                current = stack.Count > 0 ? stack.Pop() : baseColor;
                return true;
            }
            if (!TryColor(value, out var c)) return false;
            stack.Push(current);
            // A tag colour's alpha multiplies the element's alpha, so fades still apply.
            current = c with { A = (byte)(c.A * baseColor.A / 255) };
            return true;
        }
        if (name.Equals("b", StringComparison.OrdinalIgnoreCase) || name.Equals("i", StringComparison.OrdinalIgnoreCase))
            return eq < 0;
        if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
            return closing ? eq < 0 : float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out _);
        return false;
    }

    public static bool TryColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            if (hex.Length != 6 && hex.Length != 8) return false;
            foreach (var h in hex) if (!Uri.IsHexDigit(h)) return false;
            color = Color.Hex(hex.ToString());
            return true;
        }
        switch (value.ToString().ToLowerInvariant())
        {
            case "white": color = Color.White; return true;
            case "black": color = Color.Black; return true;
            case "red": color = new Color(255, 0, 0); return true;
            case "green": color = new Color(0, 128, 0); return true;
            case "lime": color = new Color(0, 255, 0); return true;
            case "blue": color = new Color(0, 0, 255); return true;
            case "yellow": color = new Color(255, 235, 4); return true;
            case "orange": color = new Color(255, 165, 0); return true;
            case "cyan": color = new Color(0, 255, 255); return true;
            case "magenta": color = new Color(255, 0, 255); return true;
            case "grey": case "gray": color = new Color(128, 128, 128); return true;
            default: return false;
        }
    }
}

/// <summary>One laid-out line: a range of the shown characters and its width.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>Text broken into lines that fit a width (words kept whole unless one alone is too wide).</summary>
public sealed class TextLayout
{
    public string Shown { get; }
    public Color[] Colors { get; }
    public IReadOnlyList<TextLine> Lines { get; }
    public float FontSize { get; }
    public float LineHeight { get; }
    public float Width { get; }
    public float Height => Lines.Count * LineHeight;
    /// <summary>Whether a word too wide for a line alone had to be broken between its letters.</summary>
    public bool BreaksWords { get; }

    TextLayout(string shown, Color[] colors, List<TextLine> lines, float fontSize, float lineHeight, bool breaksWords)
    {
        BreaksWords = breaksWords;
        Shown = shown;
        Colors = colors;
        Lines = lines;
        FontSize = fontSize;
        LineHeight = lineHeight;
        float w = 0;
        foreach (var l in lines) w = Math.Max(w, l.Width);
        Width = w;
    }

    /// <summary>Lays text out; <paramref name="maxWidth"/> of infinity (or wrap off) breaks only at new lines.</summary>
    public static TextLayout Build(string text, float fontSize, Color color, bool rich, bool wrap, float maxWidth, float lineSpacing = 1f)
    {
        text ??= "";
        string shown;
        Color[] colors;
        if (rich && text.IndexOf('<') >= 0) (shown, colors) = RichText.Parse(text, color);
        else
        {
            shown = text;
            colors = new Color[text.Length];
            Array.Fill(colors, color);
        }
        var lines = new List<TextLine>();
        float limit = wrap && maxWidth > 0 ? maxWidth : float.PositiveInfinity;
        int p = 0;
        bool broke = false;
        while (true)
        {
            int nl = shown.IndexOf('\n', p);
            int end = nl < 0 ? shown.Length : nl;
            broke |= BreakParagraph(shown, p, end, fontSize, limit, lines);
            if (nl < 0) break;
            p = nl + 1;
        }
        return new TextLayout(shown, colors, lines, fontSize, fontSize * lineSpacing, broke);
    }

    static float W(string s, int start, int end, float size) =>
        end <= start ? 0f : TextMeasure.Measure(s.Substring(start, end - start).TrimEnd('\r'), size);

    // Returns whether a word had to be broken.
    static bool BreakParagraph(string s, int start, int end, float size, float limit, List<TextLine> lines)
    {
        if (float.IsPositiveInfinity(limit) || W(s, start, end, size) <= limit)
        {
            lines.Add(new TextLine(start, end - start, W(s, start, end, size)));
            return false;
        }
        bool broke = false;
        int lineStart = start;
        int lastFit = -1; // end of the last word that fitted on the current line
        int i = start;
        while (i < end)
        {
            // Next word: skip to its end.
            int wordEnd = i;
            while (wordEnd < end && s[wordEnd] != ' ') wordEnd++;
            if (W(s, lineStart, wordEnd, size) <= limit)
            {
                lastFit = wordEnd;
            }
            else if (lastFit > lineStart)
            {
                lines.Add(new TextLine(lineStart, lastFit - lineStart, W(s, lineStart, lastFit, size)));
                lineStart = i;
                lastFit = -1;
                continue; // retry this word on the new line
            }
            else
            {
                // One word wider than the line: break it by characters.
                broke = true;
                int cut = lineStart + 1;
                while (cut < wordEnd && W(s, lineStart, cut + 1, size) <= limit) cut++;
                lines.Add(new TextLine(lineStart, cut - lineStart, W(s, lineStart, cut, size)));
                lineStart = cut;
                i = cut;
                lastFit = -1;
                continue;
            }
            i = wordEnd;
            while (i < end && s[i] == ' ') i++;
        }
        if (lineStart < end || lines.Count == 0)
        {
            int e = lastFit > lineStart ? lastFit : end;
            lines.Add(new TextLine(lineStart, e - lineStart, W(s, lineStart, e, size)));
        }
        return broke;
    }
}

using System.Numerics;

namespace Ironvale.Engine;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// Text in a rectangle: font size in reference pixels, nine-way alignment, word wrap inside the rectangle, optional
/// shrink to fit, colour tags (&lt;color=#ff0000&gt;red&lt;/color&gt;) and an optional dark outline for legibility.
/// </summary>
public abstract class TextGraphic : Graphic
{
    string text = "";
    TextLayout? cached;
    (string text, float size, float width, Color color, bool rich, bool wrap, float spacing) cacheKey;

    public string Text { get => text; set => text = value ?? ""; }
    /// <summary>Line height in reference pixels.</summary>
    public float FontSize { get; set; } = 36f;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    /// <summary>Break lines at words to fit the rectangle's width.</summary>
    public bool WordWrap { get; set; } = true;
    /// <summary>Understand colour tags.</summary>
    public bool RichText { get; set; } = true;
    /// <summary>Shrink the font (down to <see cref="MinFontSize"/>) until the text fits the rectangle.</summary>
    public bool BestFit { get; set; }
    public float MinFontSize { get; set; } = 10f;
    public float LineSpacing { get; set; } = 1f;
    /// <summary>An outline drawn behind the letters (a dark halo keeps light text readable over the battlefield).</summary>
    public Color OutlineColor { get; set; } = Color.Clear;
    /// <summary>Outline thickness around each stroke, in reference pixels.</summary>
    public float OutlineWidth { get; set; } = 2f;

    /// <summary>The font size used now (smaller than <see cref="FontSize"/> when shrunk to fit).</summary>
    public float AppliedFontSize => Layout().FontSize;

    /// <summary>Height the text needs at the rectangle's current width, in reference pixels.</summary>
    public float PreferredHeight => GetPreferredHeight(RectTransform.Size.X);

    /// <summary>Width of the longest line when nothing is wrapped, in reference pixels.</summary>
    public float PreferredWidth => LayoutAt(FontSize, float.PositiveInfinity).Width;

    public float GetPreferredHeight(float width) => LayoutAt(FontSize, WordWrap ? width : float.PositiveInfinity).Height;

    /// <summary>The current layout in the rectangle.</summary>
    public TextLayout Layout()
    {
        var size = RectTransform.Size;
        float width = WordWrap ? size.X : float.PositiveInfinity;
        if (!BestFit) return LayoutAt(FontSize, width);
        var full = LayoutAt(FontSize, width);
        if (Fits(full, size) && !full.BreaksWords) return full;
        // Largest whole size that fits with every word whole; failing that, the largest that fits at all; at least MinFontSize.
        int min = (int)MathF.Ceiling(Math.Min(MinFontSize, FontSize));
        var whole = LayoutAt(min, width);
        return Search(min, width, size, keepWords: !whole.BreaksWords && Fits(whole, size));
    }

    TextLayout Search(int lo, float width, Vector2 size, bool keepWords)
    {
        int hi = (int)MathF.Floor(FontSize);
        TextLayout best = LayoutAt(lo, width);
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            var l = LayoutAt(mid, width);
            if (Fits(l, size) && (!keepWords || !l.BreaksWords)) { best = l; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best;
    }

    static bool Fits(TextLayout l, Vector2 size) => l.Height <= size.Y + 0.01f && l.Width <= size.X + 0.01f;

    TextLayout LayoutAt(float fontSize, float width)
    {
        var key = (text, fontSize, width, Color, RichText, WordWrap, LineSpacing);
        if (cached != null && key == cacheKey) return cached;
        cached = TextLayout.Build(text, fontSize, Color, RichText, WordWrap, width, LineSpacing);
        cacheKey = key;
        return cached;
    }

    public override void DrawUi(UiDrawContext ctx)
    {
        if (text.Length == 0) return;
        var rt = RectTransform;
        var r = rt.Rect;
        var layout = Layout();
        if (layout.Lines.Count == 0) return;
        var m = rt.ScreenMatrix;
        float scaleY = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        float rotation = MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
        float size = layout.FontSize;
        int a = (int)Alignment;
        float ax = (a % 3) * 0.5f, av = (a / 3) * 0.5f;
        float top = r.YMax - (r.Height - layout.Height) * av;
        var shown = layout.Shown;
        var colors = layout.Colors;
        bool outlined = OutlineColor.A > 0 && OutlineWidth > 0;
        for (int li = 0; li < layout.Lines.Count; li++)
        {
            var line = layout.Lines[li];
            float x0 = r.XMin + (r.Width - line.Width) * ax;
            float y = top - li * layout.LineHeight - size;
            int end = line.Start + line.Length;
            int s = line.Start;
            while (s < end)
            {
                int e = s + 1;
                while (e < end && colors[e] == colors[s]) e++;
                var piece = shown.Substring(s, e - s);
                float dx = s == line.Start ? 0 : TextMeasure.Measure(shown.Substring(line.Start, s - line.Start), size);
                var local = new Vector2(x0 + dx, y);
                if (outlined)
                {
                    var oc = Effective(ctx, OutlineColor with { A = (byte)(OutlineColor.A * colors[s].A / 255) });
                    // One pass of the same strokes widened by the outline, under the letters.
                    ctx.List.Text(piece, Vector2.Transform(local, m), size * scaleY, oc, 0f, rotation, OutlineWidth * scaleY);
                }
                ctx.List.Text(piece, Vector2.Transform(local, m), size * scaleY, Effective(ctx, colors[s]), 0f, rotation);
                s = e;
            }
        }
    }
}

/// <summary>A UI text element.</summary>
public sealed class Text : TextGraphic
{
}

/*
 * Checks rich text parsing, line wrapping and best-fit sizing. The parsing tests compare the shown
 * characters with their colours and cut prefixes by shown length. The layout tests take their
 * widths from TextMeasure, so they do not depend on the exact glyph widths of the font. The
 * best-fit tests put a Text element in a fixed box and change its settings between calls to
 * Layout, each of which must reflect the new values.
 */
namespace Ironvale.Engine.Tests.Ui;

public class TextTests
{
    static readonly Color Base = new(10, 20, 30);
    static readonly Color Red = new(255, 0, 0);

    /// <summary>
    /// Known tags vanish from the shown text, and only colour tags affect the colours. A closing
    /// tag returns to the colour outside it, and one without an opening tag is just removed. An
    /// unknown tag or an unreadable colour stays as plain text, and an unclosed colour runs to the
    /// end.
    /// </summary>
    public static TheoryData<string, string, string> TagCases => new()
    {
        // source, shown text, colour per shown character (b = base, r = red, g = green #00ff00)
        { "plain", "plain", "bbbbb" },
        { "a<color=#ff0000>bc</color>d", "abcd", "brrb" },
        { "<color=red>a<color=#00ff00>b</color>c</color>d", "abcd", "rgrb" },
        { "<color=\"#ff0000\">x</color>", "x", "r" },
        { "<b>bold</b> <i>it</i>", "bold it", "bbbbbbb" },
        { "<size=20>s</size>", "s", "b" },
        { "1 < 2 > 0", "1 < 2 > 0", "bbbbbbbbb" },
        { "<foo>x", "<foo>x", "bbbbbb" },
        { "<color=#zzzzzz>x", "<color=#zzzzzz>x", "bbbbbbbbbbbbbbbb" },
        { "a</color>b", "ab", "bb" },
        { "<color=#ff0000>open", "open", "rrrr" },
    };

    [Theory]
    [MemberData(nameof(TagCases))]
    public void Colour_tags_are_removed_and_colour_the_characters_inside(string source, string shown, string colours)
    {
        var (text, cols) = RichText.Parse(source, Base);
        Assert.Equal(shown, text);
        // One letter per character also checks that there are as many colours as characters. An
        // unexpected colour becomes '?', which no case expects.
        var code = new string(cols.Select(c => c == Base ? 'b' : c == Red ? 'r' : c == new Color(0, 255, 0) ? 'g' : '?').ToArray());
        Assert.Equal(colours, code);
    }

    /// <summary>
    /// A tag is copied only once a shown character after it is needed: 0 gives no opening tag, 4
    /// stops before the closing one and 5 includes it. In the last case &lt;foo&gt; is not a tag,
    /// so its '&lt;' counts as the seventh shown character.
    /// </summary>
    [Theory]
    [InlineData("<color=#ff0000>Wait</color>ing", 0, "")]
    [InlineData("<color=#ff0000>Wait</color>ing", 2, "<color=#ff0000>Wa")]
    [InlineData("<color=#ff0000>Wait</color>ing", 4, "<color=#ff0000>Wait")]
    [InlineData("<color=#ff0000>Wait</color>ing", 5, "<color=#ff0000>Wait</color>i")]
    [InlineData("<color=#ff0000>Wait</color>ing", 99, "<color=#ff0000>Wait</color>ing")]
    [InlineData("1 < 2 <foo>", 7, "1 < 2 <")]
    public void A_prefix_counts_shown_characters_and_keeps_the_tags_before_them(string source, int visible, string prefix)
    {
        Assert.Equal(prefix, RichText.Prefix(source, visible));
        // Stripping the prefix must give the first shown characters of the source. Min keeps the
        // slice in range when more are asked for than exist, as with 99.
        Assert.Equal(RichText.Strip(source)[..Math.Min(visible, RichText.Strip(source).Length)], RichText.Strip(prefix));
    }

    [Fact]
    public void A_tag_colour_keeps_the_element_alpha()
    {
        var (_, cols) = RichText.Parse("<color=#ff000080>x</color>", Base with { A = 128 });
        // The two alphas multiply: hex 80 is 128, and 128 * 128 / 255 is about 64.
        Assert.Equal(64, cols[0].A);
    }

    [Fact]
    public void Wrapping_keeps_words_whole_and_every_line_within_the_width()
    {
        const string text = "The quick brown fox jumps over the lazy dog and keeps running far away";
        // One pixel more than the first four words need, so "jumps" has to go to the next line.
        float width = TextMeasure.Measure("The quick brown fox", 30) + 1;
        var layout = TextLayout.Build(text, 30, Color.White, rich: true, wrap: true, width);
        var lines = layout.Lines.Select(l => layout.Shown.Substring(l.Start, l.Length)).ToList();
        Assert.Equal("The quick brown fox", lines[0]);
        Assert.True(lines.Count >= 3);
        Assert.All(layout.Lines, l => Assert.True(l.Width <= width));
        // The space at each break belongs to neither line, so joining with single spaces gives the
        // source back.
        Assert.Equal(text, string.Join(" ", lines));
        // A line is as high as the font size.
        Assert.Equal(lines.Count * 30f, layout.Height);
    }

    [Fact]
    public void A_word_wider_than_the_line_is_broken_and_new_lines_are_kept()
    {
        // Exactly five letters fit, so twelve split into 5, 5 and 2. The two newlines then leave
        // an empty line before "ok".
        float width = TextMeasure.Measure("aaaaa", 20);
        var layout = TextLayout.Build("aaaaaaaaaaaa\n\nok", 20, Color.White, true, true, width);
        var lines = layout.Lines.Select(l => layout.Shown.Substring(l.Start, l.Length)).ToList();
        Assert.Equal(["aaaaa", "aaaaa", "aa", "", "ok"], lines);
    }

    [Fact]
    public void Wrapping_measures_the_shown_text_not_the_tags()
    {
        // Room for the shown words with half a pixel to spare; if the tags were measured too, the
        // text would wrap.
        float width = TextMeasure.Measure("red green", 20) + 0.5f;
        var layout = TextLayout.Build("<color=#ff0000>red</color> <color=#00ff00>green</color>", 20, Color.White, true, true, width);
        Assert.Single(layout.Lines);
    }

    [Fact]
    public void Best_fit_shrinks_until_the_text_fits_and_preferred_height_follows_the_width()
    {
        using var ui = new UiFixture();
        var t = UiFixture.Rect(ui.Canvas.SceneObject, "t", 0, 0, 300, 80).SceneObject.AddComponent<Ironvale.Engine.Text>();
        t.FontSize = 60;
        t.Text = "A long title that cannot fit";
        // At size 60 a second line already makes 120, more than the box's 80.
        Assert.True(t.Layout().Height > 80);
        t.BestFit = true;
        var l = t.Layout();
        Assert.InRange(l.FontSize, t.MinFontSize, 59);
        Assert.True(l.Height <= 80 && l.Width <= 300);
        Assert.True(t.Layout().Lines.Count >= 1);

        t.BestFit = false;
        float narrow = t.GetPreferredHeight(200), wide = t.GetPreferredHeight(2000);
        // At a width of 2000 the title takes one line, as high as the font size of 60.
        Assert.Equal(60, wide);
        Assert.True(narrow > wide);
    }

    [Fact]
    public void Best_fit_shrinks_a_word_too_long_for_the_box_rather_than_breaking_it_when_a_smaller_size_keeps_it_whole()
    {
        using var ui = new UiFixture();
        // Two lines' room: at full size the word fits the height only broken in two.
        var t = UiFixture.Rect(ui.Canvas.SceneObject, "t", 0, 0, 100, 80).SceneObject.AddComponent<Ironvale.Engine.Text>();
        t.FontSize = 36;
        t.MinFontSize = 10;
        t.BestFit = true;
        t.Text = "WERBUNG";
        var l = t.Layout();
        // Broken in two at size 36, the word would take 72 of the 80 px. A check of height and
        // width alone would accept that, so the fit must also prefer sizes that keep words whole.
        Assert.False(l.BreaksWords);
        Assert.Single(l.Lines);
        Assert.True(l.Width <= 100 && l.FontSize < 36);

        // When no size keeps it whole, it still fits by breaking.
        t.MinFontSize = 30;
        l = t.Layout();
        Assert.True(l.BreaksWords);
        Assert.True(l.Height <= 80 && l.Width <= 100);
    }
}

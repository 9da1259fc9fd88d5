namespace Ironvale.Engine;

/// <summary>Measures text for layout. The desktop backend installs its font's metrics; headless runs use an estimate.</summary>
public static class TextMeasure
{
    /// <summary>Width of one line of text drawn at the given height.</summary>
    public static Func<string, float, float> Width { get; set; } = Estimate;

    public static float Measure(string text, float height) => string.IsNullOrEmpty(text) ? 0f : Width(text, height);

    /// <summary>Average advance of a proportional sans font: a little over half the height per character.</summary>
    public static float Estimate(string text, float height)
    {
        float w = 0;
        foreach (var ch in text)
            w += ch switch
            {
                ' ' => 0.30f,
                'i' or 'l' or 'j' or '!' or '.' or ',' or ':' or ';' or '\'' or '|' => 0.28f,
                'm' or 'w' or 'M' or 'W' => 0.85f,
                >= 'A' and <= 'Z' => 0.66f,
                >= '0' and <= '9' => 0.56f,
                _ => 0.54f,
            };
        return w * height;
    }
}

using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// A sky drawn as horizontal bands that sample a vertical colour strip (the sky's "texture"). The visible part of
/// the strip starts at <see cref="mainTextureOffset"/> y and spans <see cref="mainTextureScale"/> y, from the top
/// band down to the horizon, so sliding the offset and stretching the scale moves the sky through the strip.
/// </summary>
public class SkyGradient : Component
{
    /// <summary>Colours evenly spaced along the strip, from v = 0 to v = 1.</summary>
    public Color[] colors = [];
    public Vector2 mainTextureOffset;
    public Vector2 mainTextureScale = Vector2.One;
    /// <summary>The bands, from the top of the sky to the horizon.</summary>
    public ShapeRenderer[] bands = [];

    Vector2 shownOffset = new(float.NaN), shownScale = new(float.NaN);

    protected override void OnEnable() => Refresh();

    protected override void OnLateFrame() => Refresh();

    /// <summary>Recolours the bands when the window into the strip has moved.</summary>
    public void Refresh()
    {
        if (shownOffset == mainTextureOffset && shownScale == mainTextureScale) return;
        shownOffset = mainTextureOffset;
        shownScale = mainTextureScale;
        for (int i = 0; i < bands.Length; i++)
        {
            float f = bands.Length == 1 ? 0f : i / (float)(bands.Length - 1);
            bands[i].Fill = Sample(mainTextureOffset.Y + mainTextureScale.Y * f);
        }
    }

    /// <summary>The strip's colour at v, clamped to its ends.</summary>
    public Color Sample(float v)
    {
        if (colors.Length == 0) return Color.White;
        if (colors.Length == 1) return colors[0];
        float p = Math.Clamp(v, 0f, 1f) * (colors.Length - 1);
        int i = Math.Min((int)p, colors.Length - 2);
        return Color.Lerp(colors[i], colors[i + 1], p - i);
    }
}

/// <summary>Slides and stretches its sky's strip from the initial to the goal window, linearly over
/// <see cref="animationLengthInSeconds"/> of game time, then holds.</summary>
public class SunSetAnimator : Component
{
    public float animationLengthInSeconds = Sunset.DEFAULT_TIME;
    public float goalOffsetY;
    public float goalYScale = 1f;
    public float initialOffsetY;
    public float initialYScale = 1f;
    public SkyGradient? material;
    public float timePassed;

    protected override void Start() => material = GetComponent<SkyGradient>();

    protected override void OnFrame()
    {
        timePassed += Time.deltaTime;
        Apply();
    }

    /// <summary>Progress of the sky, 0 to 1.</summary>
    public float Progress => animationLengthInSeconds > 0f ? Math.Clamp(timePassed / animationLengthInSeconds, 0f, 1f) : 1f;

    void Apply()
    {
        if (material == null) return;
        float k = Progress;
        material.mainTextureOffset = new Vector2(0.2f, initialOffsetY + (goalOffsetY - initialOffsetY) * k);
        material.mainTextureScale = new Vector2(0.5f, initialYScale + (goalYScale - initialYScale) * k);
    }
}

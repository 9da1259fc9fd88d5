using System.Globalization;
using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// A floating number over a unit: damage drifts up and toward the blow and falls back, healing rises and slows;
/// both fade out near the end of their life. A pooled effect: it gives itself back by deactivating its object.
/// </summary>
public class HealthTick : Component
{
    public enum DisplayType { NORMAL = 0, FIRE = 1, POISON = 2, CRIT = 3, HEALING = 4 }

    public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

    public const float LIFETIME = 0.7f;
    /// <summary>World height of a text per point of font size (a size of 32 is 0.32 units high).</summary>
    public const float WORLD_PER_FONT_POINT = 0.01f;

    public static readonly Color Red = new(255, 0, 0);
    public static readonly Color FireOrange = Color.FromFloats(1f, 0.64705884f, 0f, 1f);
    public static readonly Color PoisonGreen = new(0, 255, 0);
    public static readonly Color CritYellow = new(255, 235, 4);

    public TextRenderer? text;
    public TextRenderer[] shadowTexts = [];
    public Vector3 velocity;
    public Color normalColor = Color.Black;
    public Color healingColor = new(0, 255, 0);
    public DisplayType displayType;
    public float initialUpSpeed = 6f;
    public float minSize = 25f;
    public int maxSize = 40;
    public float maxPercent = 0.5f;
    public FontStyle fontStyle = FontStyle.Italic;
    public float lifeTime = LIFETIME;
    public float elapsedTime;
    /// <summary>The style and font size last applied (font size 0: the template's own size).</summary>
    public FontStyle appliedStyle;
    public int fontSize;
    /// <summary>The effect template carries no timed deactivation, so the number gives itself back after its life.</summary>
    public bool deactivateAfterLifeTime = true;
    Color[] shadowColors = [];

    void FindTexts()
    {
        if (text != null) return;
        var all = SceneObject.GetComponentsInChildren<TextRenderer>(true).ToList();
        if (all.Count == 0) return;
        text = all.FirstOrDefault(t => t.SceneObject.Name == "Text") ?? all[0];
        all.Remove(text);
        if (all.Count == 0)
        {
            // A dark copy just behind and below the number keeps it readable over the field.
            var o = SceneObject.CreateChild("Shadow");
            o.Transform.LocalPosition = text.Transform.LocalPosition + new Vector3(0.025f, -0.025f, 0.01f);
            var s = o.AddComponent<TextRenderer>();
            s.SortingLayer = text.SortingLayer;
            s.SortingOrder = text.SortingOrder - 1;
            s.Size = text.Size;
            s.Align = text.Align;
            s.Color = Color.Hex("#1b1d24").WithAlpha(0.85f);
            all.Add(s);
        }
        shadowTexts = all.ToArray();
    }

    IEnumerable<TextRenderer> Texts()
    {
        if (text != null) yield return text;
        foreach (var s in shadowTexts) yield return s;
    }

    /// <summary>A number given by its text; <paramref name="type"/> is a display type value.</summary>
    public void init(int direction, Vector3 position, string message, int type, bool isCrit, float percentOfTotal)
    {
        FindTexts();
        velocity = new Vector3(Rand.Value * 1.5f * direction * 0.8f, (initialUpSpeed + Rand.Value) * 0.8f, 0f);
        Transform.Position = new Vector3(position.X, position.Y, position.Z - 5f);
        elapsedTime = 0f;
        foreach (var t in Texts()) t.Text = message;
        if (shadowColors.Length != shadowTexts.Length) shadowColors = shadowTexts.Select(t => t.Color).ToArray();
        for (int i = 0; i < shadowTexts.Length && i < shadowColors.Length; i++) shadowTexts[i].Color = shadowColors[i];
        switch (type)
        {
            case 0: displayType = DisplayType.NORMAL; SetColor(Red); break;
            case 1: displayType = DisplayType.FIRE; SetColor(FireOrange); break;
            case 2: displayType = DisplayType.POISON; SetColor(PoisonGreen); break;
            case 3: displayType = DisplayType.CRIT; SetColor(CritYellow); break;
            case 4:
                displayType = DisplayType.HEALING;
                SetColor(healingColor);
                foreach (var t in Texts()) t.Text = "+" + t.Text;
                break;
            default: SetColor(normalColor); break;
        }
    }

    public void init(int direction, Vector3 position, string message, DisplayType dT, bool isCrit, float percentOfTotal) =>
        init(direction, position, message, (int)dT, isCrit, percentOfTotal);

    public void init(int direction, Vector3 position, int amount, int type, bool isCrit, float percentOfTotal)
    {
        init(direction, position, Grouped(amount), type, isCrit, percentOfTotal);
        AdjustSize(amount, isCrit, percentOfTotal);
    }

    public void init(int direction, Vector3 position, int amount, DisplayType dT, bool isCrit, float percentOfTotal) =>
        init(direction, position, amount, (int)dT, isCrit, percentOfTotal);

    /// <summary>The amount with thousands grouped ("#,###": 0 gives an empty text).</summary>
    public static string Grouped(int amount) => amount.ToString("#,###", CultureInfo.InvariantCulture);

    /// <summary>The form the units call: the number appears where the object already stands.</summary>
    public void Show(string value, DisplayType type, int dir, float ratio) =>
        init(dir, Transform.Position + new Vector3(0f, 0f, 5f), value, type, false, ratio);

    /// <summary>Font size by the share of the unit's health the number stands for.</summary>
    public void AdjustSize(int amount, bool isCrit, float percentOfTotal)
    {
        if (!(percentOfTotal > 0f)) return;
        float size = minSize + (maxSize - minSize) * Math.Min(percentOfTotal / maxPercent, 1f);
        if (percentOfTotal > maxPercent) size = maxSize + 10;
        else size += amount / 75;
        if (isCrit)
        {
            appliedStyle = FontStyle.Bold;
            size += 5;
        }
        else appliedStyle = fontStyle;
        fontSize = (int)size;
        foreach (var t in Texts()) t.Size = fontSize * WORLD_PER_FONT_POINT;
    }

    static void Fade(TextRenderer t, float step) => t.Color = Color.Lerp(t.Color, t.Color.WithAlpha(0f), step * 3f);

    void SetColor(Color c)
    {
        // The shadows keep their own colour until the fade.
        if (text != null) text.Color = c;
    }

    protected override void OnFrame()
    {
        float step = Time.deltaTime;
        elapsedTime += step;
        if (elapsedTime >= 0.8f * lifeTime)
        {
            // The texts in Texts() order, without its enumerator.
            if (text != null) Fade(text, step);
            foreach (var t in shadowTexts) Fade(t, step);
        }
        if (displayType == DisplayType.HEALING) velocity *= 0.95f;
        else
        {
            velocity.Y -= 6f * step;
            velocity *= 0.98f;
        }
        Transform.Position += velocity * step;
        if (deactivateAfterLifeTime && elapsedTime >= lifeTime) SceneObject.SetActive(false);
    }
}

using System.Numerics;
using Ironvale.Engine;

/// <summary>A floating number over a unit (damage or healing); a pooled effect that deactivates itself.</summary>
public class HealthTick : Component
{
    public enum DisplayType { NORMAL = 0, FIRE = 1, POISON = 2, CRIT = 3, HEALING = 4 }

    public const float LIFETIME = 1f;

    public string text = "";
    public DisplayType displayType;
    public int direction;
    public float share;
    float shownAt;

    public void Show(string value, DisplayType type, int dir, float ratio)
    {
        text = value;
        displayType = type;
        direction = dir;
        share = ratio;
        shownAt = Time.time;
        var label = GetComponentInChildren<TextRenderer>(true);
        if (label == null) return;
        label.Text = type == DisplayType.HEALING ? "+" + value : value;
        label.Color = type switch
        {
            DisplayType.FIRE => Color.Hex("#ff8a2a"),
            DisplayType.POISON => Color.Hex("#7ed957"),
            DisplayType.CRIT => Color.Hex("#ffd83a"),
            DisplayType.HEALING => Color.Hex("#5be37a"),
            _ => Color.White,
        };
    }

    protected override void OnFrame()
    {
        float age = Time.time - shownAt;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X + direction * 0.3f * Time.deltaTime, p.Y + 0.6f * Time.deltaTime, p.Z);
        if (age > LIFETIME) SceneObject.SetActive(false);
    }
}

using System.Numerics;
using System.Runtime.CompilerServices;
using Ironvale.Engine;

/// <summary>The icon a health bar shows for a unit's status effect.</summary>
public enum StatusSprite { Poison, Slow, Burn }

/// <summary>The bar's fill: a dark frame with the share of health filled in the bar's colour, drawn over the battlefield.</summary>
public class HealthBarFill : Component, IDrawable
{
    float fillAmount = 1f;

    public Vector2 size = new(2.2f, 0.3f);
    public Color color = Color.Hex("#5fd068");
    public float FillAmount { get => fillAmount; set => fillAmount = Math.Clamp(value, 0f, 1f); }

    static readonly Color Frame = Color.Hex("#1b1d24");
    static readonly Color Empty = Color.Hex("#3a3033");

    public void Draw(DrawList list)
    {
        var m = Transform.WorldMatrix;
        float sx = new Vector2(m.M11, m.M12).Length(), sy = new Vector2(m.M21, m.M22).Length();
        var c = Vector2.Transform(Vector2.Zero, m);
        var half = new Vector2(size.X * sx, size.Y * sy) * 0.5f;
        float edge = 0.06f * sy;
        list.Space = DrawSpace.World;
        list.SortingLayer = Game.LAYER_UI;
        list.Order = 0;
        list.Z = Transform.Position.Z;
        list.Rect(c - half - new Vector2(edge), c + half + new Vector2(edge), Frame);
        list.Rect(c - half, c + half, Empty);
        if (fillAmount > 0f)
        {
            var max = new Vector2(c.X - half.X + 2f * half.X * fillAmount, c.Y + half.Y);
            list.Rect(c - half, max, color);
            // A light band along the top of the fill.
            list.Rect(new Vector2(c.X - half.X, c.Y + half.Y * 0.35f), max, Color.White.WithAlpha(0.22f));
        }
    }
}

/// <summary>The status icon beside a health bar: a drop of poison, a snowflake for slow, a flame for burn.</summary>
public class HealthBarStatusIcon : Component, IDrawable
{
    public StatusSprite sprite;
    public float radius = 0.22f;

    public void Draw(DrawList list)
    {
        var m = Transform.WorldMatrix;
        float s = new Vector2(m.M21, m.M22).Length();
        var c = Vector2.Transform(Vector2.Zero, m);
        float r = radius * s;
        var ink = Color.Hex("#1b1d24");
        list.Space = DrawSpace.World;
        list.SortingLayer = Game.LAYER_UI;
        list.Order = 1;
        list.Z = Transform.Position.Z;
        list.Circle(c, r + 0.05f * s, ink);
        switch (sprite)
        {
            case StatusSprite.Poison:
                list.Circle(c, r, Color.Hex("#4a2a5e"));
                list.Circle(c - new Vector2(0, r * 0.2f), r * 0.5f, Color.Hex("#7ed957"));
                list.Triangle(c + new Vector2(-r * 0.45f, -r * 0.05f), c + new Vector2(r * 0.45f, -r * 0.05f), c + new Vector2(0, r * 0.75f), Color.Hex("#7ed957"));
                break;
            case StatusSprite.Slow:
                list.Circle(c, r, Color.Hex("#2f6fd0"));
                for (int i = 0; i < 3; i++)
                {
                    float a = i * MathF.PI / 3f;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r * 0.7f;
                    list.Line(c - d, c + d, r * 0.18f, Color.Hex("#dff3ff"));
                }
                break;
            case StatusSprite.Burn:
                list.Circle(c, r, Color.Hex("#7c1626"));
                list.Triangle(c + new Vector2(-r * 0.5f, -r * 0.5f), c + new Vector2(r * 0.5f, -r * 0.5f), c + new Vector2(0, r * 0.8f), Color.Hex("#ff8a2a"));
                list.Circle(c - new Vector2(0, r * 0.3f), r * 0.45f, Color.Hex("#ffd83a"));
                break;
        }
    }
}

/// <summary>
/// The health bar over a damaged unit, with an icon for its status effect. Made once per unit object from the
/// "HealthBarCanvas" template and shown again by every change of health.
/// </summary>
public class HealthBar : Component
{
    public const string TEMPLATE = "HealthBarCanvas";

    public HealthBarFill? bar;
    public Color goodColor = Color.Hex("#5fd068");
    public Color badColor = Color.Hex("#e0485a");
    public HealthBarStatusIcon? statusIndicator;
    public StatusSprite poison = StatusSprite.Poison, slow = StatusSprite.Slow, burn = StatusSprite.Burn;

    static readonly ConditionalWeakTable<Unit, HealthBar> bars = new();

    protected override void Start() => statusIndicator?.SceneObject.SetActive(false);

    /// <summary>Moves the fill toward <paramref name="r"/> by a linear step of factor <paramref name="l"/> (1: at once).</summary>
    public void SetBarAmount(float r, float l)
    {
        if (bar == null) return;
        bar.FillAmount = bar.FillAmount + (r - bar.FillAmount) * l;
    }

    public void UpdateStatus(Unit unit) => UpdateStatus(unit.IsSlowed(), unit.IsBurnt(), unit.IsPoisoned());

    /// <summary>Slow wins over burn, burn over poison; none hides the icon.</summary>
    public void UpdateStatus(bool slowed, bool burnt, bool poisoned)
    {
        if (statusIndicator == null) return;
        if (!slowed && !burnt && !poisoned)
        {
            statusIndicator.SceneObject.SetActive(false);
            return;
        }
        statusIndicator.sprite = slowed ? slow : burnt ? burn : poison;
        statusIndicator.SceneObject.SetActive(true);
    }

    /// <summary>The template: a frame with the fill and the status icon to its left.</summary>
    public static SceneObject BuildTemplate()
    {
        var root = SceneObject.CreateTemplate(TEMPLATE);
        var hb = root.AddComponent<HealthBar>();
        hb.bar = root.CreateChild("Bar").AddComponent<HealthBarFill>();
        var status = root.CreateChild("StatusIndicator");
        status.Transform.LocalPosition = new Vector3(-1.45f, 0f, 0f);
        hb.statusIndicator = status.AddComponent<HealthBarStatusIcon>();
        status.SetActive(false);
        return root;
    }

    public static void RegisterTemplate()
    {
        if (!Templates.Has(TEMPLATE)) Templates.Register(TEMPLATE, BuildTemplate);
    }

    /// <summary>The bar made for a unit, or null.</summary>
    public static HealthBar? Of(Unit unit)
    {
        var b = unit.cachedHealthBar;
        if (b != null && !b.IsDestroyed && b.SceneObject.Parent == unit.SceneObject) return b;
        if (bars.TryGetValue(unit, out b) && !b.IsDestroyed) return unit.cachedHealthBar = b;
        b = unit.SceneObject.GetComponentInChildren<HealthBar>(true);
        if (b != null) bars.AddOrUpdate(unit, b);
        return unit.cachedHealthBar = b;
    }

    static HealthBar? Instantiate(Unit unit)
    {
        RegisterTemplate();
        var t = Templates.Get(TEMPLATE);
        if (t == null) return null;
        var obj = SceneObject.Instantiate(t, unit.SceneObject);
        var hb = obj.GetComponent<HealthBar>() ?? unit.SceneObject.GetComponentInChildren<HealthBar>(true);
        if (hb != null) bars.AddOrUpdate(unit, hb);
        unit.cachedHealthBar = hb;
        unit.healthBarLeftHidden = false;
        return hb;
    }

    static void PlaceAt(SceneObject obj, Vector3 world)
    {
        obj.Transform.Position = world;
    }

    /// <summary>
    /// A unit's bar, once per unit object: above its box collider by the head offset, scaled by 0.37 (so it follows
    /// the unit's depth scale), hidden until health changes.
    /// </summary>
    public static HealthBar? CreateFor(Unit unit)
    {
        var existing = Of(unit);
        if (existing != null) return existing;
        var hb = Instantiate(unit);
        if (hb == null) return null;
        var obj = hb.SceneObject;
        var box = unit.boxCollider2d ?? unit.SceneObject.GetComponentInChildren<BoxCollider2D>(true);
        var p = unit.Transform.Position;
        if (box != null)
        {
            var b = box.bounds;
            PlaceAt(obj, new Vector3((b.Min.X + b.Max.X) / 2f, b.Max.Y + unit.healthBarHeadOffset, 0f));
        }
        else PlaceAt(obj, new Vector3(p.X, p.Y + 1.2f + unit.healthBarHeadOffset, 0f));
        obj.Transform.LocalScale *= 0.37f;
        obj.SetActive(false);
        return hb;
    }

    /// <summary>
    /// A statue's bar: unscaled, 0.65 above the top of its drawing, but never above the HUD's lower edge.
    /// </summary>
    public static HealthBar? CreateForStatue(Unit statue, float rendererTop) =>
        CreateOverCollider(statue, hb => hb.StatueBarY(rendererTop), 1f);

    /// <summary>A bar once per unit object, over the middle of its collider at a height, scaled, hidden.</summary>
    static HealthBar? CreateOverCollider(Unit unit, Func<HealthBar, float> y, float scale)
    {
        var existing = Of(unit);
        if (existing != null) return existing;
        var hb = Instantiate(unit);
        if (hb == null) return null;
        var obj = hb.SceneObject;
        var col = unit.collider2d ?? unit.SceneObject.GetComponentInChildren<Collider2D>(true);
        float x = col != null ? (col.bounds.Min.X + col.bounds.Max.X) / 2f : unit.Transform.Position.X;
        PlaceAt(obj, new Vector3(x, y(hb), 0f));
        if (scale != 1f) obj.Transform.LocalScale *= scale;
        obj.SetActive(false);
        return hb;
    }

    /// <summary>
    /// A barricade's bar: over the middle of its first collider, above the top of its picture, scaled by 0.6, hidden
    /// until it is first damaged.
    /// </summary>
    public static HealthBar? CreateForBarricade(Unit barricade, float rendererTop) =>
        CreateOverCollider(barricade, _ => rendererTop + 0.45f, 0.6f);

    /// <summary>
    /// The height of a statue's bar: above the picture's top, but lowered to stay wholly below the HUD's top strip
    /// and the spell cards under it, which would hide it otherwise.
    /// </summary>
    internal float StatueBarY(float rendererTop)
    {
        float y = rendererTop + 0.65f;
        var boundary = Hud.instance?.boundary;
        var cam = Camera.main;
        if (boundary == null || cam == null) return y;
        float canvasY = boundary.ScreenRect.YMin;
        var cards = Hud.instance?.inventoryHud?.GetComponent<RectTransform>();
        if (cards != null) canvasY = Math.Min(canvasY, cards.ScreenRect.YMin);
        float worldY = cam.ScreenToWorldPoint(new Vector2(0f, canvasY)).Y;
        return y > worldY - HalfHeight ? worldY - HalfHeight : y;
    }

    /// <summary>Half the bar's height in world units, so a lowered bar stays wholly below the HUD.</summary>
    float HalfHeight => bar != null ? bar.size.Y * 0.5f * Transform.LossyScale.Y + 0.06f : 0f;

    /// <summary>
    /// A unit's bar refresh, each frame: hidden at full health (within 1) or 5 s after the last change; shown at the
    /// current share when it comes into view, then easing a tenth of the way each frame and following the unit's depth.
    /// </summary>
    public static void UpdateFor(Unit unit)
    {
        if (unit.healthBarLeftHidden && Game.instance != null && IsHidden(unit, true)) return;
        var hb = Of(unit);
        UpdateFor(unit, hb, hideAfterChange: true);
        unit.healthBarLeftHidden = hb != null && Game.instance != null && !hb.SceneObject.ActiveSelf;
    }

    static bool IsHidden(Unit unit, bool hideAfterChange) =>
        unit.healthBarHidden || MathF.Abs(unit.health - unit.maxHealth) < 1f ||
        hideAfterChange && unit.Now - unit.lastHealthChange >= unit.healthBarShowTimeAfterChange;

    /// <summary>The same; the giant's bar stays while it is hurt (<paramref name="hideAfterChange"/> false).</summary>
    public static void UpdateFor(Unit unit, HealthBar? hb, bool hideAfterChange)
    {
        if (hb == null || Game.instance == null) return;
        var obj = hb.SceneObject;
        if (IsHidden(unit, hideAfterChange))
        {
            if (obj.ActiveSelf) obj.SetActive(false);
            return;
        }
        unit.healthBarLeftHidden = false;
        // The icon and colour only matter while the bar shows; they are brought up to date before it does.
        hb.UpdateStatus(unit);
        if (hb.bar != null) hb.bar.color = unit.healthBarIsGood ? hb.goodColor : hb.badColor;
        float share = Share(unit.health, unit.maxHealth);
        if (!obj.ActiveSelf)
        {
            obj.SetActive(true);
            hb.SetBarAmount(share, 1f);
        }
        hb.SetBarAmount(share, 0.1f);
        // Depth order among the bars: the bar's z is its unit's y.
        var p = obj.Transform.Position;
        obj.Transform.Position = new Vector3(p.X, p.Y, unit.Transform.Position.Y);
    }

    /// <summary>Health over maximum as a float share; no maximum gives 0.</summary>
    public static float Share(float health, float maxHealth) => maxHealth > 0f ? health / maxHealth : 0f;
}

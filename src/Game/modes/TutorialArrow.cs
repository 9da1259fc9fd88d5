using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// The HUD arrow the tips and scripted levels point at controls with. It lives on the HUD's canvas, comes in from
/// the middle of the screen (its origin) and stops short of its target by a distance in world units; a target on the
/// field is followed through the camera, a HUD control through its rectangle. It hides itself once no one has pointed
/// it anywhere for its time to live.
/// </summary>
public class TutorialArrow : Component
{
    public static TutorialArrow? instance;

    /// <summary>The point the arrow comes from, as a fraction of the window.</summary>
    public Vector2 originViewport = new(0.5f, 0.45f);
    public float timeOfLastPoint;
    public float timeToLive;

    // The control pointed at (null for a point on the field) and the last field point.
    SceneObject? targetControl;
    Vector3 targetPoint;
    float distance;
    Graphic? flashing;
    Color flashingColor;

    public RectTransform? rectTransform;

    public SceneObject? Target => targetControl;
    public float Distance => distance;

    protected override void Start()
    {
        SceneObject.SetActive(false);
        instance = this;
        rectTransform = SceneObject.GetComponent<RectTransform>();
    }

    /// <summary>Points at a place on the battlefield.</summary>
    public void PointAt(Vector3 v, float distance, float ttl)
    {
        StopFlashing();
        targetControl = null;
        targetPoint = v;
        Point(distance, ttl);
    }

    /// <summary>Points at a HUD control and makes its face flash until the arrow leaves it.</summary>
    public void PointAt(SceneObject control, float distance, float ttl)
    {
        if (control != targetControl) StopFlashing();
        targetControl = control;
        if (flashing == null)
        {
            flashing = control.GetComponent<Selectable>()?.TargetGraphic ?? control.GetComponent<Graphic>();
            if (flashing != null) flashingColor = flashing.Color;
        }
        Point(distance, ttl);
    }

    void Point(float d, float ttl)
    {
        timeToLive = ttl;
        distance = d;
        SceneObject.SetActive(true);
        timeOfLastPoint = Time.time;
        Place();
    }

    /// <summary>Gives the flashing control its own colour back (no-op for another graphic).</summary>
    public void StopFlashing(Graphic? graphic)
    {
        if (graphic != null && graphic == flashing) StopFlashing();
    }

    void StopFlashing()
    {
        if (flashing != null && !flashing.IsDestroyed) flashing.Color = flashingColor;
        flashing = null;
    }

    protected override void OnPhysicsStep()
    {
        if (Time.time - timeOfLastPoint > timeToLive) Hide();
    }

    void Hide()
    {
        StopFlashing();
        targetControl = null;
        SceneObject.SetActive(false);
    }

    protected override void OnDisable() => StopFlashing();

    protected override void OnLateFrame()
    {
        Place();
        if (flashing != null)
        {
            float f = 0.5f + 0.5f * MathF.Sin(Time.unscaledTime * 9f);
            flashing.Color = Color.Lerp(flashingColor, Color.Hex("#f6d36b"), 0.55f * f);
        }
    }

    /// <summary>Where the target is, in window pixels; false when it cannot be seen.</summary>
    bool TargetOnScreen(out Vector2 p)
    {
        p = default;
        if (targetControl != null)
        {
            if (targetControl.IsDestroyed) return false;
            var rt = targetControl.GetComponent<RectTransform>();
            if (rt == null) return false;
            p = rt.ScreenRect.Center;
            return true;
        }
        var cam = Camera.main;
        if (cam == null) return false;
        p = cam.WorldToScreenPoint(new Vector2(targetPoint.X, targetPoint.Y));
        return true;
    }

    void Place()
    {
        var rt = rectTransform ??= SceneObject.GetComponent<RectTransform>();
        var canvas = rt?.Canvas;
        var cam = Camera.main;
        if (rt == null || canvas == null || !TargetOnScreen(out var target)) return;
        var screen = World.Current.Screen;
        var origin = new Vector2(screen.Width * originViewport.X, screen.Height * originViewport.Y);
        var dir = target - origin;
        dir = dir.LengthSquared() > 1e-6f ? Vector2.Normalize(dir) : new Vector2(0f, 1f);
        float ppu = cam == null ? 100f : 1f / cam.UnitsPerPixel;
        // A gentle bob toward the target.
        float bob = 0.12f * (0.5f + 0.5f * MathF.Sin(Time.unscaledTime * 7f));
        var tip = target - dir * (distance * 0.7f + bob) * ppu;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.AnchoredPosition = canvas.ScreenToCanvas(tip);
        Transform.LocalRotation = MathF.Atan2(dir.Y, dir.X) * 180f / MathF.PI;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    internal static void ResetForTests() => instance = null;
}

/*
 * Builds the tutorial pieces of the battle HUD under its scene object and animates two of them.
 * Build stores the skip button, swipe hint and tap prompt, each inactive, in fields of the hud,
 * through which other code can reach them; the arrow gets no field and carries a TutorialArrow
 * component instead. SwipeHint and PulseOnUnscaledTime then move, fade and scale their objects
 * each frame from unscaled time.
 */
using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// The HUD pieces the scripted levels use: the tutorial arrow, the skip button, the swipe hint and the tap prompt
/// (1920x1080 reference pixels). All start hidden.
/// </summary>
public static class TutorialHudLayout
{
    static readonly Color ArrowFill = Color.Hex("#f6d36b");

    // An arrow pointing right with its tip at (1, 0).
    static readonly Vector2[] ArrowPoints =
        [new(1f, 0f), new(0.15f, 0.95f), new(0.15f, 0.4f), new(-1f, 0.4f), new(-1f, -0.4f), new(0.15f, -0.4f), new(0.15f, -0.95f)];

    public static void Build(Hud hud)
    {
        var root = hud.SceneObject;
        hud.skipTutorialButton = SkipButton(root);
        hud.swipeAnimation = SwipeHint(root);
        hud.tapPrompt = TapPrompt(root);
        BuildArrow(root);
    }

    static void BuildArrow(SceneObject root)
    {
        var o = root.CreateChild("TutorialArrow");
        var rt = o.AddComponent<RectTransform>();
        rt.Place(Vector2.Zero, new Vector2(150f, 96f), Vector2.Zero, new Vector2(1f, 0.5f));
        // The shadow has the face's points shifted by (4, -6) and is created first. Neither shape
        // takes pointer hits, so the arrow does not block what it points at.
        var shadow = Ui.Poly(o, "Shadow", Ui.Center, new Vector2(150f, 96f), new Vector2(4f, -6f), Ui.Ink.WithAlpha(0.45f), ArrowPoints, 0f);
        shadow.RaycastTarget = false;
        var face = Ui.Poly(o, "Face", Ui.Center, new Vector2(150f, 96f), Vector2.Zero, ArrowFill, ArrowPoints, 5f);
        face.RaycastTarget = false;
        o.AddComponent<TutorialArrow>();
    }

    static SceneObject SkipButton(SceneObject root)
    {
        var o = Ui.Node(root, "SkipTutorial", new Vector2(0.5f, 0f), new Vector2(380f, 110f), new Vector2(0f, 90f));
        Ui.Button(o, "SkipButton", Localization.Get("btn_skip_tutorial"), Ui.Center, new Vector2(380f, 100f), Vector2.Zero, Ui.PanelLightColor, null, 40f);
        o.SetActive(false);
        return o;
    }

    static SceneObject SwipeHint(SceneObject root)
    {
        var o = Ui.Node(root, "SwipeAnimation", Ui.Center, new Vector2(760f, 200f), new Vector2(0f, -40f));
        var hint = o.AddComponent<SwipeHint>();
        var trail = Ui.Panel(o, "Trail", Ui.Center, new Vector2(640f, 26f), Vector2.Zero, Ui.TextLight.WithAlpha(0.35f), 13f, 0f);
        trail.RaycastTarget = false;
        for (int i = 0; i < 3; i++)
        {
            // The centres fall at x = 160, 0 and -160, and the point (-1, 0) is a tip facing left.
            // Index order thus follows the finger's travel, which OnFrame relies on when it delays
            // each pulse by index.
            var chevron = Ui.Poly(o, "Chevron" + i, Ui.Center, new Vector2(60f, 80f), new Vector2(160f - i * 160f, 0f), ArrowFill,
                [new(-1f, 0f), new(0.2f, 1f), new(1f, 1f), new(-0.2f, 0f), new(1f, -1f), new(0.2f, -1f)], 4f);
            chevron.RaycastTarget = false;
            hint.chevrons.Add(chevron);
        }
        var finger = Ui.Circle(o, "Finger", Ui.Center, 96f, Vector2.Zero, Ui.SteelLight, 5f);
        finger.RaycastTarget = false;
        hint.finger = finger.RectTransform;
        o.SetActive(false);
        return o;
    }

    static SceneObject TapPrompt(SceneObject root)
    {
        var o = Ui.Node(root, "TapPrompt", new Vector2(0.5f, 0f), new Vector2(620f, 140f), new Vector2(0f, 200f));
        var plate = Ui.Panel(o, "Plate", Ui.Center, new Vector2(620f, 130f), Vector2.Zero, Ui.Night.WithAlpha(0.8f), 30f, 5f);
        plate.RaycastTarget = false;
        Ui.Label(o, "Label", Localization.Get("tutorial_tap_prompt"), 70f, Ui.Gold, Ui.Center, new Vector2(580f, 120f), Vector2.Zero,
            TextAnchor.MiddleCenter, true);
        o.AddComponent<PulseOnUnscaledTime>();
        o.SetActive(false);
        return o;
    }
}

/// <summary>A fingertip sliding right to left over a trail, on unscaled time (the battle may be slowed).</summary>
public class SwipeHint : Component
{
    public RectTransform? finger;
    public readonly List<Graphic> chevrons = new();
    float start;

    /// <summary>
    /// Showing the hint again restarts the sweep at the right end instead of in mid-cycle.
    /// </summary>
    protected override void OnEnable() => start = Time.unscaledTime;

    protected override void OnFrame()
    {
        float t = (Time.unscaledTime - start) % 1.6f / 1.6f;
        // The finger goes from x = 300 to -300 in a 1.6 second cycle: at t = 0.4 Ease gives 0.75,
        // so it is already at -150.
        if (finger != null) finger.AnchoredPosition = new Vector2(300f - 600f * Ease(t), 0f);
        for (int i = 0; i < chevrons.Count; i++)
        {
            // Alpha stays between 0.35 and 1, as the sine's negative half is cut to zero. Chevron
            // i peaks at t = 0.25 + 0.125 * i, so each lights 0.2 seconds after the one before.
            float a = 0.35f + 0.65f * MathF.Max(0f, MathF.Sin((t * 2f - i * 0.25f) * MathF.PI));
            chevrons[i].Color = chevrons[i].Color.WithAlpha(a);
        }
    }

    /// <summary>
    /// Slows down towards 1, reached at t = 0.8; the finger then rests for the last 0.32 seconds of
    /// the cycle.
    /// </summary>
    static float Ease(float t) => t < 0.8f ? 1f - (1f - t / 0.8f) * (1f - t / 0.8f) : 1f;
}

/// <summary>Swells and shrinks its object gently, on unscaled time.</summary>
public class PulseOnUnscaledTime : Component
{
    protected override void OnFrame()
    {
        // The scale swings between 0.94 and 1.06 about every 0.79 seconds.
        float s = 1f + 0.06f * MathF.Sin(Time.unscaledTime * 8f);
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}

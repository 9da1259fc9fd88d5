/*
 * Builds the on-screen control panels in code and wires their parts to the Controls components.
 * Build makes one hidden panel for each group of units through Panel, which adds the joystick, the
 * buttons and the extras a panel asks for, and stores them in the HUD. A HoldButton passes its
 * pointer state to an animator, and Controls reads the press from that animator's state. The
 * archer panel must exist before the spearman's follow button, because that button acts on the
 * archer panel's shared projectile.
 */
using System.Numerics;
using Ironvale.Engine;

/// <summary>A button that is "Pressed" in its animator's state while a pointer holds it down.</summary>
public class HoldButton : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>
    /// PRESSED names both the animator's state and the bool that leads to it; Controls.IsPressed
    /// looks for the state by this same name.
    /// </summary>
    public const string PRESSED = "Pressed", NORMAL = "Normal";

    public event Action? onDown, onUp;

    public void OnPointerDown(PointerEventData e)
    {
        // The follow buttons have no animator and work through the events alone, hence the null
        // check.
        GetComponent<Animator>()?.SetBool(PRESSED, true);
        onDown?.Invoke();
    }

    public void OnPointerUp(PointerEventData e)
    {
        GetComponent<Animator>()?.SetBool(PRESSED, false);
        onUp?.Invoke();
    }

    /// <summary>
    /// A button hidden while held may get no pointer-up, and would still be pressed when shown
    /// again. onUp is not raised here, so its listeners must reset their own state.
    /// </summary>
    protected override void OnDisable() => GetComponent<Animator>()?.SetBool(PRESSED, false);

    /// <summary>"Normal" and "Pressed" states switched by the bool of the same name; pressing shrinks the face.</summary>
    public static AnimatorController Controller()
    {
        var c = new AnimatorController();
        // Each state plays the scale change that leads into it, 0.9 to 1 here and 1 to 0.9 below,
        // so the face moves smoothly both ways in 0.08 seconds.
        c.State(NORMAL, 0.08f).Scale("", (0f, Vector3.One * 0.9f), (0.08f, Vector3.One));
        c.State(PRESSED, 0.08f).Scale("", (0f, Vector3.One), (0.08f, Vector3.One * 0.9f));
        c.Transition(NORMAL, PRESSED).WhenBool(PRESSED, true);
        c.Transition(PRESSED, NORMAL).WhenBool(PRESSED, false);
        return c;
    }
}

/// <summary>
/// The direct-control panels of the HUD (1920x1080 reference pixels): a joystick in the lower left, attack and block
/// buttons in the lower right, the Dudozedi's cooldown rings, the archer's pull-back line and arrow camera, and the
/// deselect button with the controlled unit's badge.
/// </summary>
public static class ControlsLayout
{
    const float BaseSize = 260f, KnobSize = 120f, ButtonSize = 170f;
    static readonly Color Ink = UiKit.Palette.Ink;
    static readonly Color Plate = Color.Hex("#263044");

    public static void Build(Hud hud)
    {
        var root = hud.SceneObject;
        hud.zuzudivareControls = Panel<Controls>(root, "ZuzudivareControls", "ATTACK", "BLOCK", false);
        // MINE sits on the attack button and HIT on the block button; Controls swaps the two flags
        // for a miner to match.
        hud.minerControls = Panel<Controls>(root, "MinerControls", "MINE", "HIT", false);
        hud.vozirereControls = Panel<Controls>(root, "VozirereControls", "ATTACK", "BLOCK", false);
        hud.dudozediControls = Panel<Controls>(root, "DudozediControls", "STUN", "SUMMON", true);
        // The empty second label means no block button is made, so blockButton stays null on this
        // panel.
        hud.archerControls = Panel<ArcherControls>(root, "ArcherControls", "SHOOT", "", false);
        // A thrown spear goes to the archer panel like an arrow; the spearman's panel carries its own follow button.
        var archer = hud.archerControls.GetComponent<ArcherControls>()!;
        // The button lies on the spearman's panel, but its presses set arrowMouseDown on the
        // archer panel, where the thrown spear is kept.
        var spearCam = FollowButton(hud.vozirereControls, archer, new Vector2(-60f, 260f));
        hud.vozirereControls.AddComponent<ProjectileFollowButton>().Init(archer, spearCam);
        BuildSelectedUnit(hud);
    }

    /// <summary>The "FOLLOW" button: while held, the camera follows the panel's last projectile.</summary>
    static SceneObject FollowButton(SceneObject panel, ArcherControls archer, Vector2 at)
    {
        var camRt = UiKit.Rect(panel, "ArrowCam", new Vector2(1f, 0f), new Vector2(150f, 110f), at);
        Shape(camRt.SceneObject, Plate, Ink, 3f, ImageShape.RoundedRect, true);
        Label(camRt.SceneObject, "FOLLOW", 28f).RectTransform.Stretch();
        var hold = camRt.SceneObject.AddComponent<HoldButton>();
        hold.onDown += archer.OnPointerDown;
        hold.onUp += archer.OnPointerUp;
        return camRt.SceneObject;
    }

    static Image Shape(SceneObject o, Color fill, Color outline, float width, ImageShape shape, bool raycast)
    {
        var img = o.AddComponent<Image>();
        img.Shape = shape;
        img.CornerRadius = 24f;
        img.Color = fill;
        img.OutlineColor = outline;
        img.OutlineWidth = width;
        // Decides whether the image catches the pointer: buttons need it, while the joystick and
        // decorations leave it off.
        img.RaycastTarget = raycast;
        return img;
    }

    static Text Label(SceneObject parent, string text, float size)
    {
        var t = UiKit.Label(parent, text, size, TextAnchor.MiddleCenter);
        t.Color = Color.White;
        t.OutlineColor = Ink.WithAlpha(0.85f);
        t.OutlineWidth = 2.5f;
        // The text lies over its button and would otherwise take the press meant for it.
        t.RaycastTarget = false;
        return t;
    }

    static SceneObject Panel<T>(SceneObject root, string name, string primary, string secondary, bool cooldowns) where T : Controls, new()
    {
        var rt = root.CreateChild(name).AddComponent<RectTransform>();
        rt.Stretch();
        var o = rt.SceneObject;
        var panel = o.AddComponent<T>();

        // The joystick: a ring (its base) with the knob at its centre; the knob's parent is the base.
        var baseRt = UiKit.Rect(o, "Joystick", new Vector2(0f, 0f), new Vector2(BaseSize, BaseSize), new Vector2(70f, 70f));
        Shape(baseRt.SceneObject, Plate.WithAlpha(0.45f), Ink.WithAlpha(0.7f), 4f, ImageShape.Circle, false);
        // The knob must stay a child of the ring: PlaceKnob converts the finger's position into
        // the parent's space, and MouseOnJoystick takes the parent's rectangle as the area to
        // test.
        var knobRt = baseRt.SceneObject.CreateChild("Knob").AddComponent<RectTransform>();
        // Centred on the ring with no offset, so the origin stored by PanelStart is the resting
        // position.
        knobRt.Place(new Vector2(0.5f, 0.5f), new Vector2(KnobSize, KnobSize), Vector2.Zero, new Vector2(0.5f, 0.5f));
        Shape(knobRt.SceneObject, Color.Hex("#dce6f5").WithAlpha(0.9f), Ink, 4f, ImageShape.Circle, false);
        panel.joystick = knobRt.SceneObject;

        panel.attackButton = Button(o, "AttackButton", primary, new Vector2(-60f, 60f), BattleArt.Crimson);
        if (secondary.Length > 0)
            panel.blockButton = Button(o, "BlockButton", secondary, new Vector2(-60f - ButtonSize - 30f, 40f), BattleArt.Blue);
        if (cooldowns)
        {
            panel.primaryCooldown = Cooldown(panel.attackButton);
            // Panels without rings leave both fields null, which OnFramePanel checks before
            // filling them.
            if (panel.blockButton != null) panel.secondaryCooldown = Cooldown(panel.blockButton);
        }

        if (panel is ArcherControls archer)
        {
            // Takes the same corner as the attack button, which ArcherControls.PanelStart hides.
            archer.arrowCam = FollowButton(o, archer, new Vector2(-60f, 60f));

            var line = o.CreateChild("PullBackLine").AddComponent<LineRenderer>();
            line.SortingLayer = Game.LAYER_FOREGROUND;
            line.SortingOrder = 90;
            line.Width = 0.06f;
            line.Color = Color.Hex("#fff1c2");
            archer.pullBackLine = line;
        }
        // Hidden last, once the parts are in place; a panel stays off until it is activated.
        o.SetActive(false);
        return o;
    }

    static SceneObject Button(SceneObject panel, string name, string label, Vector2 at, Color color)
    {
        var rt = UiKit.Rect(panel, name, new Vector2(1f, 0f), new Vector2(ButtonSize, ButtonSize), at);
        var o = rt.SceneObject;
        Shape(o, color, Ink, 4f, ImageShape.Circle, true);
        Label(o, label, 32f).RectTransform.Stretch();
        o.AddComponent<HoldButton>();
        var animator = o.AddComponent<Animator>();
        // The press must still register when the time scale is slowed or 0, since Controls reads
        // it from the animator's state.
        animator.UseUnscaledTime = true;
        animator.Controller = HoldButton.Controller();
        return o;
    }

    static Image Cooldown(SceneObject button)
    {
        var o = UiKit.Fill(button, "Cooldown").SceneObject;
        // Lies over the button without catching the pointer, so the button can be pressed through
        // it.
        var img = Shape(o, Color.Hex("#0b1020").WithAlpha(0.6f), Color.Clear, 0f, ImageShape.Circle, false);
        img.FillMethod = FillMethod.Radial360;
        img.FillOrigin = 2;
        img.FillClockwise = false;
        // Starts empty; Controls.OnFramePanel sets it from the unit's cooldown.
        img.FillAmount = 0f;
        return img;
    }

    /// <summary>The badge shown while a unit is controlled, with the button that gives it back.</summary>
    static void BuildSelectedUnit(Hud hud)
    {
        // Anchored to the middle of the top edge and hung 16 below the HUD's strip.
        var rt = UiKit.Rect(hud.SceneObject, "SelectedUnit", new Vector2(0.5f, 1f), new Vector2(360f, 84f),
            new Vector2(0f, -HudLayout.StripHeight - 16f));
        var o = rt.SceneObject;
        Shape(o, Plate, Ink, 3f, ImageShape.RoundedRect, true);
        var text = Label(o, "RELEASE", 34f);
        text.RectTransform.Stretch(20f, 0f, 20f, 0f);
        var button = o.AddComponent<Button>();
        // Looks up the interface at the time of the click, so it need not exist when the HUD is
        // built.
        button.onClick.AddListener(() => UserInterface.instance?.DeselectUnit());
        hud.deselectButton = button;
        hud.selectedUnit = o;
        o.SetActive(false);
    }
}

/*
 * Turns touches, the mouse and keys into orders for the unit the player controls directly. OnFrame
 * samples input: it collects key presses, places the knob and notes its directions. OnPhysicsStep
 * then reads the buttons and the knob, makes the unit run and, without touch, act, and empties the
 * collected presses. The two halves share isTouchingJoystick and the two button flags.
 * ArcherControls replaces both halves with bow drawing and also holds the projectile in flight,
 * which ProjectileFollowButton watches and clears from another panel. PanelStart must run before
 * the knob is moved, since offsets are measured from joystickOrigin.
 */
using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// A direct-control panel: a joystick in the lower left runs the controlled unit, the attack and block buttons act,
/// and a quarter turn of the joystick from a down diagonal to the side with attack held is a jump attack or a spear
/// throw. Without a touch screen the keyboard drives it: WASD run, Space attacks, Q blocks, F jumps or throws.
/// </summary>
public class Controls : Component
{
    /// <summary>
    /// In the ring's local units, because PlaceKnob compares it with a local offset.
    /// </summary>
    public const float KNOB_LIMIT = 75f;
    public const float GESTURE_TIME = 0.7f;

    /// <summary>True on a touch device: the panels read the joystick and buttons; otherwise the keyboard.</summary>
    public static bool isMobilePlatform;

    public SceneObject? joystick;
    public SceneObject? attackButton, blockButton;
    public Vector3 joystickOrigin;
    /// <summary>
    /// Written in the physics step and read in the frames after it by OnFramePanel and IsFireBall.
    /// For a miner the two are swapped against the buttons on the screen.
    /// </summary>
    public bool primaryButtonIsDown, secondaryButtonIsDown;
    public Image? primaryCooldown, secondaryCooldown;
    /// <summary>
    /// Values of Time.time, compared by IsFireBall to find the order of two directions. Equal
    /// stamps, as at the start, make no gesture.
    /// </summary>
    public float lastJoystickDownRightTime, lastJoystickRightTime, lastJoystickDownLeftTime, lastJoystickLeftTime;
    /// <summary>
    /// Set afresh in each active frame by the touch or mouse code; the physics step uses it to
    /// decide whether the knob steers.
    /// </summary>
    public bool isTouchingJoystick;

    // Keys pressed in a frame that had no physics step still count at the next step.
    readonly HashSet<Key> pressedSinceStep = new();
    static readonly Key[] watchedKeys = [Key.W, Key.A, Key.S, Key.D, Key.Q, Key.Space, Key.F];

    protected static Unit? Controlled => UserInterface.instance?.unitSelected;

    protected static Hud? TheHud => Game.instance?.hud ?? Hud.instance;

    /// <summary>The panel the HUD shows now (its origin is the one the joystick is measured from).</summary>
    protected static Controls? ShownPanel => TheHud?.currentControls?.GetComponent<Controls>();

    /// <summary>
    /// Held now, or pressed since the last step: a tap that begins and ends between two steps still
    /// counts once.
    /// </summary>
    protected bool KeyHeld(Key k) => Input.GetKey(k) || pressedSinceStep.Contains(k);

    protected override void Start() => PanelStart();

    protected override void OnEnable() => OnActivated();

    protected override void OnDisable() => OnDeactivated();

    protected override void OnPhysicsStep()
    {
        OnPhysicsStepPanel();
        // Emptied after the panel has read it, and also when the panel returned early for a
        // missing or dead unit, so an old press does not act in a later step.
        pressedSinceStep.Clear();
    }

    protected override void OnFrame()
    {
        foreach (var k in watchedKeys)
            if (Input.GetKeyDown(k)) pressedSinceStep.Add(k);
        OnFramePanel();
    }

    public virtual void PanelStart()
    {
        if (joystick != null) joystickOrigin = joystick.Transform.LocalPosition;
    }

    public virtual void OnActivated()
    {
        // The flags are refreshed only in a physics step, so a press left from the last time the
        // panel was shown would otherwise act in the frames before it.
        primaryButtonIsDown = false;
        secondaryButtonIsDown = false;
        var unit = Controlled;
        // Sets the button both ways, so it comes back when another kind of unit takes over a panel
        // where it was hidden.
        if (unit != null && blockButton != null)
            blockButton.SetActive(unit.type is not (Unit.Type.GIANT or Unit.Type.RAROD or Unit.Type.GIANT_LEADER));
    }

    public virtual void OnDeactivated() { }

    // The buttons' states are read from their animators.
    public void PrimaryButton(bool isDown) { }
    public void SecondaryButton(bool isDown) { }

    /// <summary>
    /// Reads the animator's state, not the pointer, so a press counts once the animator has entered
    /// the pressed state. A hidden button is never pressed.
    /// </summary>
    static bool IsPressed(SceneObject? button) =>
        button != null && button.ActiveInHierarchy && button.GetComponent<Animator>()?.IsInState(HoldButton.PRESSED) == true;

    protected static bool InFrontOfWall(Unit unit)
    {
        var side = unit.team;
        if (side?.wall == null) return true;
        // Multiplying by the direction mirrors the test for the side that faces left: with
        // direction -1, the wall at 50 and the unit at 40, -40 >= -50 holds, so the unit is in
        // front.
        return unit.Transform.Position.X * side.direction >= side.wall.Transform.Position.X * side.direction;
    }

    /// <summary>Keyboard direction: D then A for x, W then S for y (so A and S win), normalised.</summary>
    protected Vector2 KeyDirection()
    {
        var d = Vector2.Zero;
        if (KeyHeld(Key.D)) d.X = 1f;
        if (KeyHeld(Key.A)) d.X = -1f;
        if (KeyHeld(Key.W)) d.Y = 1f;
        if (KeyHeld(Key.S)) d.Y = -1f;
        // D with W gives about (0.71, 0.71), so a diagonal run is no faster than a straight one.
        return d.Normalized();
    }

    /// <summary>The joystick's offset from the shown panel's origin, at most 1 long.</summary>
    protected Vector2 JoystickDirection()
    {
        if (joystick == null) return Vector2.Zero;
        // Falls back to this panel's own origin when the HUD shows none.
        var origin = (ShownPanel ?? this).joystickOrigin;
        var o = joystick.Transform.LocalPosition - origin;
        var d = new Vector2(o.X, o.Y);
        float len = d.Length();
        // The offset is in local units, so nearly any push gives full speed: (30, 40) is 50 long
        // and becomes (0.6, 0.8). Only offsets up to 1 keep their length.
        return len > 1f ? d / len : d;
    }

    public virtual void OnPhysicsStepPanel()
    {
        var unit = Controlled;
        if (unit == null || unit.IsDead()) return;
        bool attackDown = IsPressed(attackButton), blockDown = IsPressed(blockButton);
        // The miner's attack button is labelled MINE and its block button HIT. After the swap
        // primary means hit and secondary means mine, which the code below and OnFramePanel rely
        // on.
        if (unit.type == Unit.Type.MINER) (attackDown, blockDown) = (blockDown, attackDown);
        primaryButtonIsDown = attackDown;
        secondaryButtonIsDown = blockDown;

        if (isMobilePlatform)
        {
            // With touch this step only runs the unit; attacks, blocks and throws are given in
            // OnFramePanel.
            if (!isTouchingJoystick) return;
            var d = JoystickDirection();
            if (InFrontOfWall(unit)) unit.Run(d.X * unit.runPower, d.Y * unit.runPower, true);
            return;
        }

        // The keys, or the on-screen stick and buttons under the mouse.
        var dir = isTouchingJoystick ? JoystickDirection() : KeyDirection();
        bool miner = unit.type == Unit.Type.MINER;
        // Undoes the miner's swap, so Space matches the attack button on the screen for each kind:
        // for a miner that is MINE, which arrives as the secondary flag.
        bool spaceHeld = KeyHeld(Key.Space) || (miner ? secondaryButtonIsDown : primaryButtonIsDown);
        bool qHeld = KeyHeld(Key.Q) || (miner ? primaryButtonIsDown : secondaryButtonIsDown);
        if (qHeld)
        {
            // Q is the second button's action: a hit for the miner, a summon for the Dudozedi and
            // a block for the others.
            if (unit is Miner && unit.type == Unit.Type.MINER) unit.Attack();
            else if (unit is Dudozedi dz && unit.type == Unit.Type.DUDOZEDI) dz.CastSummon();
            else unit.Block();
        }
        if (spaceHeld)
        {
            if (unit.type != Unit.Type.MINER) unit.Attack();
            else MineOrAttack(unit);
        }
        if (KeyHeld(Key.F))
        {
            // The key acts directly and does not go through IsFireBall, so no joystick gesture or
            // held attack is needed.
            if (unit.type == Unit.Type.ZUZUDIVARE && unit is Zuzudivare z)
            {
                AchievementsData.Unlock(AchievementsData.AchievementType.SWORD_JUMP);
                z.JumpAttack();
            }
            else if (unit.type is Unit.Type.VOZIRERE or Unit.Type.VOZIRERE_DAVEZUV && unit is Vozirere v)
            {
                v.ThrowSpear();
                AchievementsData.Unlock(AchievementsData.AchievementType.THROW_A_SPEAR);
            }
        }
        // Behind its own wall the unit gets no run order from here, though the actions above still
        // reach it.
        if (InFrontOfWall(unit)) unit.Run(dir.X * 100f * unit.runPower, dir.Y * 100f * unit.runPower, true);
    }

    protected static void MineOrAttack(Unit unit)
    {
        // Gold is mined only when the miner's AI has a current mine; with none, the order becomes
        // a plain attack.
        if (unit is Miner m && m.ai is MinerAi ai && ai.currentMine is { } mine) m.MineGold(mine);
        else unit.Attack();
    }

    public virtual void OnFramePanel()
    {
        var unit = Controlled;
        // A time scale of 0 means the game is paused; input is then ignored and isTouchingJoystick
        // keeps its last value.
        if (Time.timeScale == 0f || UserInterface.instance == null || unit == null || unit.IsDead() || TheHud?.currentControls == null)
            return;
        if (unit.type == Unit.Type.DUDOZEDI && unit is Dudozedi dz)
        {
            // The ring shows what is left to wait: a StunCooldown of 0.75 fills a quarter, and 1
            // empties it.
            if (primaryCooldown != null) primaryCooldown.FillAmount = 1f - dz.StunCooldown();
            if (secondaryCooldown != null) secondaryCooldown.FillAmount = 1f - dz.SummonCooldown();
        }
        if (!isMobilePlatform)
        {
            MouseOnJoystick();
            return;
        }

        // Cleared first, so lifting the finger stops the run orders at the next physics step.
        isTouchingJoystick = false;
        var screen = World.Current.Screen;
        int halfW = screen.Width / 2, halfH = screen.Height / 2;
        foreach (var t in Input.touches)
        {
            // IsFireBall comes last because it uses up the gesture when it answers true; the kind
            // is checked first so that another unit does not consume it. It sees the stamps of
            // earlier touches or frames, as this touch moves the knob further down.
            if (unit.type is Unit.Type.VOZIRERE or Unit.Type.VOZIRERE_DAVEZUV && unit is Vozirere v && IsFireBall()) v.ThrowSpear();
            if (unit.type == Unit.Type.ZUZUDIVARE && unit is Zuzudivare z && IsFireBall()) z.JumpAttack();
            if (primaryButtonIsDown) unit.Attack();
            else if (secondaryButtonIsDown)
            {
                if (unit.type == Unit.Type.MINER && unit is Miner m && m.ai is MinerAi ai && ai.currentMine is { } mine) m.MineGold(mine);
                else if (unit.type == Unit.Type.DUDOZEDI && unit is Dudozedi d) d.CastSummon();
                else unit.Block();
            }
            // Only the lower left quarter of the screen steers, so fingers on the buttons at the
            // right leave the knob alone.
            if (t.Position.X < halfW && t.Position.Y < halfH)
            {
                var o = PlaceKnob(t.Position);
                // Clamping keeps the angle of the offset, so the direction is still right when the
                // finger is far outside the ring.
                DetectJoystickPositions(o);
                isTouchingJoystick = true;
            }
        }
    }

    /// <summary>Without touch, the mouse held on the stick's ring (or a little around it) steers too.</summary>
    void MouseOnJoystick()
    {
        // Once the mouse lets go, the next physics step reads the keys again.
        isTouchingJoystick = false;
        var ring = joystick?.Parent?.GetComponent<RectTransform>();
        if (ring == null || !Input.GetMouseButton(0)) return;
        var r = ring.ScreenRect;
        var p = Input.mousePosition;
        // Measured from the centre: a ring 260 wide on screen answers up to 208 away, while its
        // own edge is at 130.
        if (Vector2.Distance(p, r.Center) > 0.8f * Math.Max(r.Width, r.Height)) return;
        DetectJoystickPositions(PlaceKnob(p));
        isTouchingJoystick = true;
    }

    /// <summary>Puts the knob under the finger, at most <see cref="KNOB_LIMIT"/> from its origin; answers the offset.</summary>
    protected Vector3 PlaceKnob(Vector2 screenPoint)
    {
        if (joystick == null) return Vector3.Zero;
        var parent = joystick.Parent?.GetComponent<RectTransform>();
        // The knob is anchored at the ring's middle.
        var local = parent != null ? parent.ScreenToLocal(screenPoint) - parent.Rect.Center : screenPoint;
        // Takes the origin's depth, so the offset has no Z part to disturb its length.
        var knob = new Vector3(local, joystickOrigin.Z);
        var o = knob - joystickOrigin;
        if (o.Length() > KNOB_LIMIT)
        {
            // A finger 150 to the right of the origin leaves the knob 75 to the right.
            o = Vector3.Normalize(o) * KNOB_LIMIT;
            knob = joystickOrigin + o;
        }
        joystick.Transform.LocalPosition = knob;
        return o;
    }

    /// <summary>Stamps the time at which the joystick last pointed down-right, right, down-left or left.</summary>
    public void DetectJoystickPositions(Vector3 dir)
    {
        // Degrees from -180 to 180, with 0 to the right and negative angles below, so the down
        // diagonals are -45 and -135.
        float theta = MathF.Atan2(dir.Y, dir.X) * 180f / MathF.PI;
        float now = Time.time;
        // Straight down stamps neither diagonal; it is the gap of 30 degrees between them.
        if (MathF.Abs(theta + 90f) < 15f) return;
        if (MathF.Abs(theta + 45f) < 15f) { lastJoystickDownRightTime = now; return; }
        if (MathF.Abs(theta + 135f) < 15f) { lastJoystickDownLeftTime = now; return; }
        // Left lies where the angle jumps from 180 to -180, so both ends are tested: 170 and -170
        // both count.
        if (MathF.Abs(theta + 180f) < 15f || MathF.Abs(theta - 180f) < 15f) { lastJoystickLeftTime = now; return; }
        // Angles above 0 and below 30 end here, so the last test stamps right only for those above
        // -15 and up to 0.
        if (MathF.Abs(theta - 15f) < 15f) return;
        if (MathF.Abs(theta - 45f) < 15f) return;
        if (MathF.Abs(theta) < 15f) lastJoystickRightTime = now;
    }

    /// <summary>The jump or throw gesture: a down diagonal then the same side within 0.7 s, attack held. Consumed
    /// when it answers true.</summary>
    public bool IsFireBall()
    {
        // Leaves the stamps as they are, so attack may be pressed after the stick has turned, as
        // long as the time has not run out.
        if (!primaryButtonIsDown) return false;
        float now = Time.time;
        // The diagonal must be older than the side, and its age is what counts: diagonal at 10.0,
        // right at 10.2 and now 10.5 gives 0.5, which passes; at 10.8 it fails.
        if (lastJoystickDownRightTime < lastJoystickRightTime && now - lastJoystickDownRightTime < GESTURE_TIME)
        {
            // Equal stamps fail the strict comparison, so one turn gives one jump or throw and the
            // stick must make both directions again.
            lastJoystickDownRightTime = lastJoystickRightTime = 0f;
            return true;
        }
        if (lastJoystickDownLeftTime < lastJoystickLeftTime && now - lastJoystickDownLeftTime < GESTURE_TIME)
        {
            lastJoystickDownLeftTime = lastJoystickLeftTime = 0f;
            return true;
        }
        return false;
    }

    internal static void ResetForTests() => isMobilePlatform = false;
}

/// <summary>
/// The archer's panel: a drag on the right-hand part of the screen draws the bow (its length the power, its angle the
/// aim) and lifting the finger shoots; the joystick on the left runs. A button lets the camera follow the last arrow.
/// With a mouse: hold the button to draw toward the pointer, release to shoot.
/// </summary>
public class ArcherControls : Controls
{
    public const float SCREEN_DIVIDE_RATIO = 0.35f;

    public LineRenderer? pullBackLine;
    public Vector3 attackButtonOrigin;
    public Vector2 startDrawPosition;
    public SceneObject? arrowCam;
    public SceneObject? arrow;
    /// <summary>
    /// True while the follow button is held. It also blocks drawing the bow by touch, through
    /// ArrowToFollow.
    /// </summary>
    public bool arrowMouseDown;
    /// <summary>
    /// A touch draw has begun and its shot has not been released yet; it outlives the frame so that
    /// the missing finger can be noticed.
    /// </summary>
    public bool isABowDraw;

    public override void PanelStart()
    {
        if (joystick != null) joystickOrigin = joystick.Transform.LocalPosition;
        if (attackButton != null) attackButtonOrigin = attackButton.Transform.LocalPosition;
        pullBackLine?.SceneObject.SetActive(false);
        attackButton?.SetActive(false);
        arrowMouseDown = false;
    }

    /// <summary>
    /// Does not call the base method: the button flags and the block button play no part in this
    /// panel.
    /// </summary>
    public override void OnActivated()
    {
        pullBackLine?.SceneObject.SetActive(false);
        arrowMouseDown = false;
        if (arrowCam != null)
        {
            var img = arrowCam.GetComponent<Image>();
            if (img != null) img.Enabled = true;
            arrowCam.SetActive(false);
        }
    }

    public override void OnDeactivated()
    {
        pullBackLine?.SceneObject.SetActive(false);
        // Put back at once, because the gradual return in the physics step stops when the panel is
        // hidden.
        if (attackButton != null) attackButton.Transform.LocalPosition = attackButtonOrigin;
    }

    public void OnPointerDown() => arrowMouseDown = true;
    public void OnPointerUp() => arrowMouseDown = false;

    public SceneObject? ArrowToFollow() => arrow != null && arrowMouseDown ? arrow : null;

    public override void OnPhysicsStepPanel()
    {
        var unit = Controlled;
        if (unit == null || unit.type != Unit.Type.ARCHER || unit.IsDead() || unit is not Archer archer) return;
        if (arrow != null)
        {
            arrowCam?.SetActive(true);
            // A projectile that is gone is forgotten in this step; the next step takes the other
            // branch, hides the button and drops the hold, so the hold does not carry over to the
            // next arrow.
            if (arrow.IsDestroyed || !arrow.ActiveInHierarchy) arrow = null;
        }
        else
        {
            arrowCam?.SetActive(false);
            arrowMouseDown = false;
        }
        if (archer.hasReleased || !unit.IsAttacking(false))
        {
            pullBackLine?.SceneObject.SetActive(false);
            if (attackButton != null)
            {
                var p = attackButton.Transform.LocalPosition;
                // Covers a tenth of the remaining way in each step: 100 away becomes 90, then 81.
                attackButton.Transform.LocalPosition = p + (attackButtonOrigin - p) * 0.1f;
            }
        }
        if (isMobilePlatform)
        {
            if (!isTouchingJoystick) return;
            var d = JoystickDirection();
            unit.Run(d.X * unit.runPower, d.Y * unit.runPower, true);
        }
        else
        {
            // Only the keys run the archer here, since the mouse is taken by aiming.
            var d = KeyDirection();
            unit.Run(d.X * 100f * unit.runPower, d.Y * 100f * unit.runPower, true);
        }
    }

    /// <summary>
    /// Gives 1 for 0, where Math.Sign gives 0: directionFacing must be 1 or -1 for the comparisons
    /// below.
    /// </summary>
    static float Sign(float v) => v >= 0f ? 1f : -1f;

    public override void OnFramePanel()
    {
        var unit = Controlled;
        if (Time.timeScale == 0f || UserInterface.instance == null || unit == null || unit.IsDead() ||
            unit.type != Unit.Type.ARCHER || unit is not Archer archer)
            return;
        var screen = World.Current.Screen;
        float w = screen.Width, h = screen.Height;

        if (isMobilePlatform)
        {
            isTouchingJoystick = false;
            bool drew = false, anyDrawingTouch = false;
            foreach (var t in Input.touches)
            {
                // On a 1920x1080 screen this is x above 672 and y below 972.
                bool inDrawArea = t.Position.X > SCREEN_DIVIDE_RATIO * w && t.Position.Y < 0.9f * h;
                if (t.Phase == TouchPhase.Began && inDrawArea && ArrowToFollow() == null)
                {
                    isABowDraw = true;
                    startDrawPosition = t.Position;
                    drew = true;
                }
                else if (isABowDraw && t.Phase != TouchPhase.Began && inDrawArea && ArrowToFollow() == null)
                {
                    anyDrawingTouch = true;
                    var v = t.Position - startDrawPosition;
                    // The archer faces away from the pull, as with a real bow. Within 10 pixels
                    // the facing stays, so a trembling finger does not flip it.
                    if (v.Length() > 10f) unit.directionFacing = Sign(-v.X);
                    if (unit.directionFacing == 1f) v = -v;
                    // Full power comes at a fifth of the screen's width: on 1920 pixels a pull of
                    // 192 gives 0.5 and 384 gives 1.
                    float power = Math.Clamp(v.Length() * 5f / w, 0f, 1f);
                    var n = v.Normalized();
                    float aim = Math.Clamp(MathF.Atan2(n.Y, n.X) * 180f / MathF.PI, -90f, 90f);
                    // Positive means up on both sides. A pull of (-100, -50) faces right, is
                    // flipped to (100, 50) and gives 26.6; a pull of (100, -50) faces left, stays,
                    // gives -26.6 and is negated to 26.6.
                    archer.targetAim = unit.directionFacing == 1f ? aim : -aim;
                    archer.DrawBow(power);
                    ((ShownPanel as ArcherControls) ?? this).UpdatePullBack(startDrawPosition, t.Position);
                    drew = true;
                }
                if (t.Position.X < SCREEN_DIVIDE_RATIO * w && t.Position.Y < h / 2f)
                {
                    PlaceKnob(t.Position);
                    isTouchingJoystick = true;
                }
            }
            // No touch drew in this frame though a draw was under way, so the finger was lifted or
            // has left the draw area: either one shoots. While an arrow is followed the release
            // waits.
            if (!drew && isABowDraw)
            {
                if (ArrowToFollow() == null)
                {
                    unit.ReleaseAttack();
                    isABowDraw = false;
                    archer.targetAim = 0f;
                }
            }
            else if (!drew && !anyDrawingTouch) archer.targetAim = 0f;
            return;
        }

        // Returns before the aim is cleared, so the shot is released with the aim of the last held
        // frame; the next frame sets it to 0.
        if (Input.GetMouseButtonUp(0))
        {
            unit.ReleaseAttack();
            return;
        }
        if (Input.GetMouseButton(0))
        {
            archer.DrawBowGradually(1f);
            var cam = Camera.main;
            var mouse = cam != null ? cam.ScreenToWorldPoint(Input.mousePosition) : Vector2.Zero;
            var up = unit.Transform.Position;
            var d = mouse - new Vector2(up.X, up.Y);
            unit.directionFacing = Sign(d.X);
            // Mirrored for the angle: a pointer 3 left and 3 up gives (-3, 3), then (3, -3), an
            // angle of -45, and a targetAim of 45 after the sign change.
            if (unit.directionFacing == -1f) d = -d;
            d = d.Normalized();
            float aim = Math.Clamp(MathF.Atan2(d.Y, d.X) * 180f / MathF.PI, -90f, 90f);
            archer.targetAim = unit.directionFacing == 1f ? aim : -aim;
            return;
        }
        archer.targetAim = 0f;
    }

    /// <summary>
    /// Draws the line between the two screen points in world space and puts the attack button under
    /// the finger; the physics step hides the line and eases the button back after the shot.
    /// </summary>
    public void UpdatePullBack(Vector2 startPosition, Vector2 position)
    {
        var cam = Camera.main;
        if (pullBackLine != null && cam != null)
        {
            if (!pullBackLine.SceneObject.ActiveSelf) pullBackLine.SceneObject.SetActive(true);
            pullBackLine.SetPositions([cam.ScreenToWorldPoint(startPosition), cam.ScreenToWorldPoint(position)]);
            var p = pullBackLine.Transform.LocalPosition;
            pullBackLine.Transform.LocalPosition = new Vector3(p.X, p.Y, -5f);
        }
        var rt = attackButton?.Parent?.GetComponent<RectTransform>();
        if (attackButton != null && rt != null)
            attackButton.Transform.LocalPosition = new Vector3(rt.ScreenToLocal(position), 0f);
    }
}

/// <summary>
/// On a panel other than the archer's: shows the follow button while the archer panel holds a live projectile of the
/// controlled unit (a thrown spear), and lets go of the camera once it is gone.
/// </summary>
public class ProjectileFollowButton : Component
{
    ArcherControls? source;
    SceneObject? button;

    /// <summary>
    /// Until this is called both fields are null, and OnEnable and OnFrame do nothing.
    /// </summary>
    public void Init(ArcherControls archer, SceneObject followButton)
    {
        source = archer;
        button = followButton;
        button.SetActive(false);
    }

    protected override void OnEnable()
    {
        // A hold left from an earlier showing must not grab the camera when the panel comes back.
        if (source != null) source.arrowMouseDown = false;
        button?.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (source == null || button == null) return;
        // Done here because the archer panel's own step returns before its cleanup when the
        // controlled unit is not an archer.
        if (source.arrow != null && (source.arrow.IsDestroyed || !source.arrow.ActiveInHierarchy)) source.arrow = null;
        bool live = source.arrow != null;
        if (!live) source.arrowMouseDown = false;
        if (button.ActiveSelf != live) button.SetActive(live);
    }
}

using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// The battle's touch controller: a short tap on the field takes direct control of the nearest friendly unit, a
/// double tap, the deselect button, the unit's death or the battle's end gives it back. While a unit is controlled the
/// camera follows it and its control panel is shown; markers float over both sides' selected units. With no unit
/// controlled, developer mode adds keyboard commands that act on both sides.
/// </summary>
public class UserInterface : Component
{
    public static UserInterface? instance;

    public const float SELECT_DISTANCE = 2f;
    public const float SWIPE_SPEED = 5f;
    public const float DOUBLE_TAP_TIME = 0.6f;

    public bool isJoystickTouch;
    public Unit? unitSelected;
    public bool isScreenMoveSwipe;
    public float lastTapTime;
    public bool debugKeyDown;
    public bool isUnitSelectionEnabled = true;
    public bool isCameraMovementEnabled = true;
    public bool isNonUiTouch;

    static readonly Key[] allKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    public Unit? UnitSelected
    {
        get => unitSelected;
        set
        {
            var side = Game.instance?.friendlyTeam;
            if (side != null) side.UnitSelected = value;
            unitSelected = value;
        }
    }

    static Hud? TheHud => Game.instance?.hud ?? Hud.instance;

    protected override void Start()
    {
        instance = this;
        // The mouse is touch 0 already; the engine makes no second mouse event from a touch.
        var game = Game.instance;
        game?.star?.SetActive(false);
        game?.enemyStar?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void DeselectUnit() => UnitSelected = null;

    /// <summary>Whether the touch's finger is over a HUD control.</summary>
    public static bool WasJustADamnedButton(Touch touch) => EventSystem.IsPointerOverGameObject(touch.FingerId);

    static Vector2 ToWorld(Vector2 screen)
    {
        var cam = Camera.main;
        return cam == null ? screen : cam.ScreenToWorldPoint(screen);
    }

    public void CheckForTouchOnUnit()
    {
        if (CampaignData.IsInTournamentMode() || !isUnitSelectionEnabled || unitSelected != null) return;
        bool tapEnded = Input.touchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Ended;
        if (!tapEnded && !Input.GetMouseButtonDown(0)) return;
        var side = Game.instance?.friendlyTeam;
        if (side == null) return;

        var screen = Input.touchCount > 0 ? Input.GetTouch(0).Position : Input.mousePosition;
        var p = ToWorld(screen);
        Unit? best = null;
        float bestDistance = float.MaxValue;
        foreach (var u in side.units)
        {
            if (u is Statue || u.GetComponent<Statue>() != null) continue;
            var up = u.Transform.Position;
            float d = Vector2.Distance(p, new Vector2(up.X, up.Y));
            if (d < SELECT_DISTANCE && d < bestDistance)
            {
                best = u;
                bestDistance = d;
            }
        }
        if (best == null) return;
        UnitSelected = best;
        best.SelectedUnit();
    }

    protected override void OnFrame()
    {
        if (Time.timeScale == 0f) return;
        var game = Game.instance;
        if (game?.winningTeam != null) UnitSelected = null;
        if (unitSelected == null) DetectTapsAndSwipes();

        var hud = TheHud;
        if (!isJoystickTouch && hud?.currentControls != null)
        {
            var panel = hud.currentControls.GetComponent<Controls>();
            var knob = panel?.joystick;
            if (panel != null && knob != null)
            {
                var p = knob.Transform.LocalPosition;
                knob.Transform.LocalPosition = p + (panel.joystickOrigin - p) * 0.1f;
            }
        }
        if (game != null)
        {
            UpdateStar(game.star, game.friendlyTeam);
            UpdateStar(game.enemyStar, game.enemyTeam);
        }
    }

    void DetectTapsAndSwipes()
    {
        TheHud?.HideUnitControls();
        var touches = Input.touches;
        float frameDt = Time.unscaledDeltaTime;
        // By index: a foreach over the read-only list would box its enumerator every frame.
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if ((t.Phase == TouchPhase.Began && WasJustADamnedButton(t)) || !isCameraMovementEnabled)
            {
                isNonUiTouch = false;
                continue;
            }
            if (t.Phase != TouchPhase.Ended) isNonUiTouch = true;
            if (frameDt != 0f && t.Phase == TouchPhase.Moved)
            {
                float worldDx = ToWorld(t.DeltaPosition).X - ToWorld(Vector2.Zero).X;
                if (MathF.Abs(worldDx / frameDt) > SWIPE_SPEED) isScreenMoveSwipe = true;
            }
        }
        if (isNonUiTouch && !isScreenMoveSwipe)
        {
            bool tapEnded = Input.touchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Ended;
            if (tapEnded || Input.GetMouseButtonDown(0))
            {
                UnitSelected = null;
                CheckForTouchOnUnit();
            }
        }
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].Phase is TouchPhase.Began or TouchPhase.Ended) isScreenMoveSwipe = false;
    }

    protected override void OnPhysicsStep()
    {
        var hud = TheHud;
        if (hud?.selectedUnit != null) hud.selectedUnit.SetActive(unitSelected != null);
        if (unitSelected != null)
        {
            if (unitSelected.health > 0f) hud?.ActivateUnitControls(unitSelected.type);
            else UnitSelected = null;
        }
        if (unitSelected == null) DebugControls();
    }

    /// <summary>Called by the background scroll view when a pointer is released over it: a second tap soon after
    /// the first gives the unit back (and may take the one under the tap).</summary>
    public void PointerUpOnScrollView()
    {
        if (unitSelected == null) return;
        if (Time.time - lastTapTime < DOUBLE_TAP_TIME)
        {
            UnitSelected = null;
            CheckForTouchOnUnit();
        }
        lastTapTime = Time.time;
    }

    protected override void OnLateFrame()
    {
        if (Time.timeScale == 0f) return;
        UpdateCamera();
    }

    public void UpdateCamera()
    {
        var unit = unitSelected;
        var game = Game.instance;
        var cam = Camera.main;
        if (unit == null || game == null || cam == null) return;
        float target;
        var archerPanel = TheHud?.archerControls?.GetComponent<ArcherControls>();
        var arrow = archerPanel?.ArrowToFollow();
        if (arrow != null) target = arrow.Transform.Position.X;
        else
        {
            target = unit.Transform.Position.X;
            if (unit.type == Unit.Type.ARCHER && unit.team != null && unit.directionFacing == unit.team.direction) target += 2.2f;
        }
        float x = cam.Transform.Position.X;
        game.SetCameraPosition(x + (target - x) * 0.1f, 0.6f);
    }

    public void UpdateStar(SceneObject? star, Team? team)
    {
        if (star == null) return;
        var unit = team?.UnitSelected;
        if (unit == null)
        {
            star.SetActive(false);
            // Every frame while nothing is selected: put back only a star that moved, so its subtree is not made stale.
            var st = star.Transform;
            var hidden = new Vector3(0f, 10f, 0f);
            if (st.Parent != null || !st.LocalPosition.SameBits(hidden)) st.Position = hidden;
            return;
        }
        star.SetActive(true);
        var up = unit.Transform.Position;
        foreach (var r in star.GetComponentsInChildren<Renderer>()) r.SortingOrder = Game.layerOrder(up.Y);
        var bar = HealthBar.Of(unit);
        Vector3 target = bar != null
            ? new Vector3(bar.Transform.Position.X, bar.Transform.Position.Y + 0.5f, up.Y)
            : new Vector3(up.X, up.Y + 1.9f, up.Y);
        var p = star.Transform.Position;
        star.Transform.Position = p + (target - p) * 0.5f;
    }

    /// <summary>
    /// Keyboard commands for testing a battle. On a desktop keyboard they would end battles and hand out gold by
    /// accident, so they act only in developer mode.
    /// </summary>
    public void DebugControls()
    {
        if (!World.Current.DeveloperMode) return;
        DeveloperKeys();
    }

    // Apart from DebugControls: the commands' closure is made on entry, and a battle without --dev asks every step.
    void DeveloperKeys()
    {
        if (debugKeyDown)
        {
            foreach (var k in allKeys)
                if (Input.GetKey(k)) return;
            debugKeyDown = false;
        }
        var game = Game.instance;
        if (game?.friendlyTeam == null || game.enemyTeam == null) return;
        var friendly = game.friendlyTeam;
        var enemy = game.enemyTeam;

        void On(Key key, Action command)
        {
            if (!Input.GetKey(key)) return;
            command();
            debugKeyDown = true;
        }

        On(Key.Alpha1, () => enemy.BuildUnit(Unit.Type.ZUZUDIVARE, true));
        On(Key.Alpha2, () => enemy.BuildUnit(Unit.Type.ARCHER, true));
        On(Key.Alpha3, () => enemy.BuildUnit(Unit.Type.VOZIRERE, true));
        On(Key.Alpha4, () => enemy.BuildUnit(Unit.Type.DUDOZEDI, true));
        On(Key.Alpha5, () => enemy.BuildUnit(Unit.Type.GIANT, true));
        On(Key.Alpha6, () => enemy.BuildUnit(Unit.Type.GIANT_BOSS, true));
        On(Key.G, () => friendly.gold += 500);
        On(Key.U, () => enemy.stance = Team.Stance.ATTACK);
        On(Key.I, () => enemy.stance = Team.Stance.DEFEND);
        On(Key.O, () => enemy.stance = Team.Stance.GARRISON);
        On(Key.K, () => KillAll(friendly));
        On(Key.L, () => KillAll(enemy));
        On(Key.N, game.Win);
    }

    static void KillAll(Team side)
    {
        var doomed = side.units.Where(u => u.type != Unit.Type.STATUE).ToList();
        foreach (var u in doomed) u.Kill(false, 1, false);
        side.buildQueue.Clear();
        foreach (var k in side.numberOfUnitsInBuildQueues.Keys.ToList()) side.numberOfUnitsInBuildQueues[k] = 0;
    }

    internal static void ResetForTests() => instance = null;
}

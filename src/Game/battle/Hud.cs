using System.Globalization;
using Ironvale.Engine;

/// <summary>
/// A HUD counter's animation: "NotEnough" punches the counter and flashes it red through the engine animator on the
/// counter, and every trigger is also kept in <see cref="triggers"/>.
/// </summary>
public class CounterAnimator
{
    public readonly List<string> triggers = new();
    public float lastTriggerTime = float.NegativeInfinity;
    /// <summary>The animator on the counter's object (set by the HUD's layout).</summary>
    public Animator? animator;

    public void SetTrigger(string name)
    {
        triggers.Add(name);
        lastTriggerTime = World.HasCurrent ? Time.unscaledTime : 0f;
        if (animator != null && !animator.IsDestroyed) animator.SetTrigger(name);
    }
}

/// <summary>
/// The battle screen's controls: six build buttons, the three stance toggles, the gold and population counters and
/// the direct-control panels. Presses become commands on the friendly side; in an online round against a person the
/// commands go to the opponent too, and under the advertising facade's test switch they are mirrored on the enemy side.
/// </summary>
public class Hud : Component
{
    public static Hud? instance;

    /// <summary>The kinds of the six build buttons, by button index.</summary>
    public static readonly Unit.Type[] buttonKinds =
    [
        Unit.Type.MINER, Unit.Type.ZUZUDIVARE, Unit.Type.ARCHER, Unit.Type.VOZIRERE, Unit.Type.DUDOZEDI, Unit.Type.GIANT,
    ];

    static readonly Key[] buildKeys = [Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.Alpha5, Key.Alpha6];

    public Text? gold;
    public Text? population;
    public SceneObject? zuzudivareControls, minerControls, vozirereControls, archerControls, dudozediControls;
    public SceneObject? currentControls;
    public StartOfGameScroll? startOfGameScroll;
    public SceneObject? pauseMenu, unitUnlockedMenu, winScreen, defeatScreen, endlessDeadsDefeatScreen;
    public Button?[] unitBuildButtons = new Button?[6];
    public Button? deselectButton;
    public SceneObject? selectedUnit;
    public Toggle? attackButton, defendButton, garrisonButton;
    public readonly CounterAnimator goldAnimator = new();
    public readonly CounterAnimator populationAnimator = new();
    public SceneObject? inventoryHud;
    public SceneObject? swipeAnimation, skipTutorialButton, tapPrompt;
    public SceneObject? restartButton;
    public int friendlyTeamGold = -1;
    public int friendlyTeamPopulation = -1;

    /// <summary>The screen area the HUD covers; statue bars stay below its lower edge.</summary>
    public RectTransform? boundary;
    /// <summary>The group over the whole HUD; switched off while the shop is open over the battle.</summary>
    public CanvasGroup? inputGroup;
    public Unit.Type[] unlockedUnits = [];

    bool inputOn = true;

    public Text? goldText => gold;
    public Text? populationText => population;
    public SceneObject? attackToggle => attackButton?.SceneObject;
    public SceneObject? defendToggle => defendButton?.SceneObject;
    public SceneObject? garrisonToggle => garrisonButton?.SceneObject;

    /// <summary>False while the shop is open over the battle: the HUD takes no touches and no keys.</summary>
    public bool inputEnabled
    {
        get => inputOn;
        set
        {
            inputOn = value;
            if (inputGroup == null) return;
            inputGroup.Interactable = value;
            inputGroup.BlocksRaycasts = value;
        }
    }

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        instance = this;
        pauseMenu?.SetActive(false);
        winScreen?.SetActive(false);
        unitUnlockedMenu?.SetActive(false);
        defeatScreen?.SetActive(false);
        endlessDeadsDefeatScreen?.SetActive(false);
        tapPrompt?.SetActive(false);
        HideUnitControls();
        if (CampaignData.IsInTournamentMode()) restartButton?.SetActive(false);
        var level = Level.instance;
        if (level != null && !string.IsNullOrEmpty(level.clubManSprite))
        {
            var icon = unitBuildButtons[1]?.SceneObject.GetComponentInChildren<HudIcon>(true);
            if (icon != null) icon.kind = HudIcon.Kind.ClubMan;
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // Build buttons.

    public void BuildMiner() => Build(Unit.Type.MINER);
    public void BuildZuzudivare() => Build(Unit.Type.ZUZUDIVARE);
    public void BuildArcher() => Build(Unit.Type.ARCHER);
    public void BuildVozirere() => Build(Unit.Type.VOZIRERE);
    public void BuildDudozedi() => Build(Unit.Type.DUDOZEDI);
    public void BuildGiant() => Build(Unit.Type.GIANT);

    /// <summary>The build operation of a button index (0 MINER ... 5 GIANT).</summary>
    public void BuildByIndex(int index)
    {
        switch (index)
        {
            case 0: BuildMiner(); break;
            case 1: BuildZuzudivare(); break;
            case 2: BuildArcher(); break;
            case 3: BuildVozirere(); break;
            case 4: BuildDudozedi(); break;
            case 5: BuildGiant(); break;
        }
    }

    void Build(Unit.Type kind)
    {
        // Paused, shop open, intro scroll or slow motion: no building.
        if (Time.timeScale != 1f) return;
        var game = Game.instance;
        if (game == null) return;
        game.friendlyTeam?.QueueUnit(kind);
        UnitBuildSound();
        SendToOpponent("BuildPopulation", (int)kind);
        if (IsTestSwitchOn) game.enemyTeam?.QueueUnit(kind);
    }

    public void UnitBuildSound() => SoundSeam.PlayAtCamera("UnitCreate", 0.25f, 0, SoundSeam.MIXER_UI);

    // Stance toggles: called on every value change, on and off.

    public void Attack(bool isAttack) =>
        Stance(attackButton, t => t.Attack(), "Attack", "Attack", mirror: true);

    public void Defend(bool isDefend) =>
        Stance(defendButton, t => t.Defend(), "Defend", "Defend", mirror: true);

    public void Garrison(bool isGarrison) =>
        Stance(garrisonButton, t => t.Garrison(), "ManTheFort", "Garrison", mirror: false);

    void Stance(Toggle? toggle, Func<Team, bool> operation, string sound, string call, bool mirror)
    {
        var game = Game.instance;
        if (game == null) return;
        if (toggle != null && toggle.IsOn && game.friendlyTeam != null && operation(game.friendlyTeam))
            SoundSeam.PlayAtCamera(sound, 1f, 0, SoundSeam.MIXER_UI);
        SendToOpponent(call);
        if (mirror && IsTestSwitchOn && game.enemyTeam != null) operation(game.enemyTeam);
    }

    // Mirrored commands.

    /// <summary>True in a tournament round against a person (not the disguised computer opponent).</summary>
    public static bool IsAgainstHuman =>
        Level.instance != null && Level.instance.GetGameType() == Level.GAME_TYPE.TOURNAMENT && !OnlineGameData.isAI;

    static bool IsTestSwitchOn
    {
        get
        {
            var ads = MyAPI.Advertisements.Ins;
            return ads != null && !ads.IsDestroyed && ads.IsTestOn;
        }
    }

    /// <summary>Sends a command to the other players of the room, only in a round against a person.</summary>
    internal static void SendToOpponent(string method, params object[] args)
    {
        if (!IsAgainstHuman) return;
        var controller = MyPvP.OnlineGameController.Instance;
        if (controller == null || controller.IsDestroyed) return;
        controller.OnlineDataView.RPC(method, MyPvP.OnlineDataView.Target.Others, args);
    }

    // Locked units.

    public void UpdateHudForLockedUnits() =>
        UpdateHudForLockedUnits(Level.instance?.friendlyTeam.unitTypes ?? []);

    public void UpdateHudForLockedUnits(Unit.Type[] unitTypes)
    {
        unlockedUnits = unitTypes.ToArray();
        foreach (var b in unitBuildButtons)
        {
            if (b == null) continue;
            b.Interactable = false;
            b.SceneObject.SetActive(false);
            b.SceneObject.GetComponent<HudUnitButton>()?.cancelButton?.SceneObject.SetActive(false);
        }
        foreach (var kind in unitTypes)
        {
            int i = Array.IndexOf(buttonKinds, kind);
            if (i < 0) continue;
            var b = unitBuildButtons[i];
            if (b == null) continue;
            b.Interactable = true;
            b.SceneObject.SetActive(true);
            var data = Unit.GetUnitData(kind);
            var ub = b.SceneObject.GetComponent<HudUnitButton>();
            if (data != null && ub?.cost != null)
                ub.cost.Text = data.GetCost(true).ToString(CultureInfo.InvariantCulture);
        }
        HudLayout.ArrangeBuildButtons(this);
    }

    // Counters.

    public void UpdateHud()
    {
        var team = Game.instance?.friendlyTeam;
        if (team == null) return;
        if (team.gold != friendlyTeamGold)
        {
            friendlyTeamGold = team.gold;
            if (gold != null) gold.Text = team.gold.ToString(CultureInfo.InvariantCulture);
        }
        if (team.population != friendlyTeamPopulation)
        {
            friendlyTeamPopulation = team.population;
            if (population != null)
                population.Text = team.population.ToString(CultureInfo.InvariantCulture) + "/" +
                                  Game.POPULATION_LIMIT.ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void OnPhysicsStep() => UpdateHud();

    // Keys 1 to 6 press the build buttons, in button order.
    protected override void OnFrame()
    {
        if (!inputEnabled) return;
        // In developer mode the number keys spawn enemy units while no unit is controlled; one press does one thing.
        if (World.Current.DeveloperMode && UserInterface.instance != null && UserInterface.instance.UnitSelected == null) return;
        for (int i = 0; i < buildKeys.Length; i++)
        {
            if (!Input.GetKeyDown(buildKeys[i])) continue;
            var b = unitBuildButtons[i];
            if (b == null || !b.IsActiveAndEnabled || !b.IsInteractable()) continue;
            BuildByIndex(i);
        }
    }

    // Direct-control panels.

    IEnumerable<SceneObject> Panels()
    {
        foreach (var p in new[] { zuzudivareControls, minerControls, vozirereControls, archerControls, dudozediControls })
            if (p != null) yield return p;
    }

    // Every frame while no unit is selected: the panels in Panels() order, without its array and enumerator.
    public void HideUnitControls()
    {
        SceneObject? a = zuzudivareControls, b = minerControls, c = vozirereControls, d = archerControls, e = dudozediControls;
        a?.SetActive(false);
        b?.SetActive(false);
        c?.SetActive(false);
        d?.SetActive(false);
        e?.SetActive(false);
        currentControls = null;
    }

    public void ActivateUnitControls(Unit.Type type)
    {
        var chosen = type switch
        {
            Unit.Type.ARCHER => archerControls,
            Unit.Type.VOZIRERE => vozirereControls,
            Unit.Type.DUDOZEDI => dudozediControls,
            Unit.Type.MINER => minerControls,
            _ => zuzudivareControls,
        };
        foreach (var p in Panels()) p.SetActive(p == chosen);
        currentControls = chosen;
    }

    internal static void ResetForTests() => instance = null;
}

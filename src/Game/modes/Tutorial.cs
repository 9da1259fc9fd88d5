/*
 * Runs the scripted battle as a state machine: state holds the current step, and OnPhysicsStep
 * calls it while both teams exist. A step typically renews its message and arrow, tests whether
 * the player has done what it asks, then names the next step, through Go when the change is also
 * to be reported. The timed steps share one clock, stateChangeTime, read through Since and
 * restarted by the step that hands over to them. SkipTutorial, called from the HUD, jumps straight
 * to the empty last step.
 */
using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// The first campaign battle on rails: build and steer a miner, buy two Zuzudivare, attack, look at the enemy castle
/// and topple it, with two tips afterwards. HUD controls stay locked until each is needed; the arrow points at them
/// and the message box says what to do. A player who has finished it once may skip it.
/// </summary>
public class Tutorial : Level
{
    public delegate void State();

    /// <summary>
    /// Prefs key, set to 1 in KillTheStatue and read in Begin to decide whether the skip button is
    /// offered.
    /// </summary>
    public const string SEEN_KEY = "hasSeenTheTutorial";

    public State? state;
    public Unit? minerSelected;
    /// <summary>
    /// Go leaves this alone, so a step that hands over to a timed one must set it itself, or the
    /// delay counts from an older moment.
    /// </summary>
    public float stateChangeTime;
    /// <summary>
    /// Holds the miner's normal yield while SelectMiner's raised one is in force; MineGold puts it
    /// back.
    /// </summary>
    public int originalAmountMinedPerHit;

    static Game G => Game.instance!;
    static Hud? TheHud => Game.instance?.hud ?? Hud.instance;
    /// <summary>
    /// The steps use both teams without null checks because OnPhysicsStep returns early until both
    /// exist.
    /// </summary>
    static Team Friendly => G.friendlyTeam!;
    static Team Enemy => G.enemyTeam!;

    /// <summary>
    /// The button order matters: index 0 is treated as the miner's and index 1 as the Zuzudivare's.
    /// </summary>
    Button? MinerButton => TheHud?.unitBuildButtons[0];
    Button? ZuzudivareButton => TheHud?.unitBuildButtons[1];
    static Controls? MinerPanel => TheHud?.minerControls?.GetComponent<Controls>();

    float Since => Time.time - stateChangeTime;

    protected override void Start()
    {
        state = Begin;
        var skip = TheHud?.skipTutorialButton;
        if (skip != null)
            foreach (var b in skip.GetComponentsInChildren<Button>(true)) b.onClick.AddListener(SkipTutorial);
        BrakmorAnalytics.ReportEvent("tutorial_start");
    }

    public override void LoadAi()
    {
        base.LoadAi();
        // Spells wait for a later battle at normal difficulty.
        if (CampaignData.difficulty == 0) TheHud?.inventoryHud?.SetActive(false);
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        // Reapplied on each frame, so showing the button elsewhere lasts only until the next call.
        MinerPanel?.blockButton?.SetActive(false);
    }

    protected override void OnPhysicsStep()
    {
        if (Game.instance?.friendlyTeam == null || Game.instance.enemyTeam == null) return;
        // A step may replace state while it runs; the rest of its body still executes, and the new
        // step is first called on the next physics step.
        state?.Invoke();
        // Once the enemy's military population reaches 2, its gold is wiped after each step, also
        // after the script has ended or been skipped.
        if (Enemy.militaryPopulation > 1) Enemy.gold = 0;
    }

    void Go(State next, string analyticsEvent)
    {
        state = next;
        BrakmorAnalytics.ReportEvent(analyticsEvent);
    }

    /// <summary>
    /// The arrow hides once ttl seconds pass without a new call. Steps pass 0.1 and call again on
    /// each physics step, so it vanishes by itself soon after they stop.
    /// </summary>
    static void Arrow(SceneObject? control, float distance, float ttl)
    {
        if (control != null) TutorialArrow.instance?.PointAt(control, distance, ttl);
    }

    static void SetToggles(bool attack, bool defend, bool garrison)
    {
        var hud = TheHud;
        if (hud == null) return;
        if (hud.attackButton != null) hud.attackButton.Interactable = attack;
        if (hud.defendButton != null) hud.defendButton.Interactable = defend;
        if (hud.garrisonButton != null) hud.garrisonButton.Interactable = garrison;
    }

    /// <summary>Ends a control's flashing: its face takes its own colour again.</summary>
    public void StopButtonFlashing(Graphic? graphic) => TutorialArrow.instance?.StopFlashing(graphic);

    // Steps.

    public void Begin()
    {
        if (ZuzudivareButton != null) ZuzudivareButton.Enabled = false;
        SetToggles(false, false, false);
        Go(BuildMiner, "tutorial_build_miner");
        // Passive income could otherwise push gold past the 100 that MineGold takes as a sign of
        // successful mining.
        if (G.friendlyStatue != null) G.friendlyStatue.isPassiveIncomeEnabled = false;
        if (G.enemyStatue != null) G.enemyStatue.isPassiveIncomeEnabled = false;
        isInRailsTutorial = true;
        int seen = Prefs.GetInt(SEEN_KEY);
        Debug.Log("hasSeenTheTutorial: " + seen.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (seen == 1) TheHud?.skipTutorialButton?.SetActive(true);
    }

    public void BuildMiner()
    {
        ShowTutorialMessage("tutorial_build_miner");
        Arrow(MinerButton?.SceneObject, 1f, 0.1f);
        // Dropping below 150 gold withdraws the skip offer even before a miner has appeared.
        if (Friendly.gold < 150) TheHud?.skipTutorialButton?.SetActive(false);
        // Iterates over a copy, so a change to the team's list cannot break the loop.
        foreach (var unit in Friendly.units.ToArray())
        {
            if (unit.type != Unit.Type.MINER) continue;
            // Keeps the miner's AI from mining by itself, so the player has to do it; MineGold
            // lifts this.
            if (unit.ai is MinerAi ai) ai.isAbleToMine = false;
            Go(SelectMiner, "tutorial_select_miner");
            stateChangeTime = Time.time;
            var p = unit.Transform.Position;
            // Moves the miner to 80% of the way from top to bottom, keeping X and Z. A top of 2
            // and a bottom of -3 would give 2 + (-5) * 0.8 = -2.
            unit.Transform.Position = new Vector3(p.X, Game.BATTLEFIELD_TOP + (Game.BATTLEFIELD_BOTTOM - Game.BATTLEFIELD_TOP) * 0.8f, p.Z);
            TheHud?.skipTutorialButton?.SetActive(false);
            StopButtonFlashing(MinerButton?.TargetGraphic);
        }
    }

    public void SelectMiner()
    {
        ShowTutorialMessage("tutorial_select_miner");
        // The player gets 7 seconds to find the miner unaided before the arrow helps. The count
        // check guards units[0].
        if (Since > 7f && Friendly.units.Count > 0)
        {
            var first = Friendly.units[0];
            var at = first.collider2d != null ? first.collider2d.bounds.Center : first.Transform.Position;
            TutorialArrow.instance?.PointAt(at, 2f, 0.1f);
        }
        var selected = UserInterface.instance?.UnitSelected;
        if (selected == null) return;
        if (selected.type != Unit.Type.MINER)
        {
            Debug.LogError("Somehow selected something that wasn't a miner: " + selected);
            return;
        }
        Debug.Log("Selected: " + minerSelected);
        minerSelected = selected;
        Go(MineGold, "tutorial_mine_gold");
        if (selected is Miner miner)
        {
            // Saved before it is overwritten. The division below is integer, and the +1 makes up
            // for the lost fraction: a bag of 100 gives 33 + 1 = 34 per hit, so three hits bring
            // 102.
            originalAmountMinedPerHit = miner.amountMinedPerHit;
            // Three hits fill the bag.
            miner.amountMinedPerHit = miner.bagSize / 3 + 1;
        }
        MinerPanel?.blockButton?.SetActive(false);
    }

    public void MineGold()
    {
        ShowTutorialMessage("tutorial_mine_gold");
        if (minerSelected is not Miner miner || minerSelected.IsDestroyed || miner.type != Unit.Type.MINER) return;
        var mine = NearestMine(miner);
        var panel = MinerPanel;
        if (mine != null && panel != null)
        {
            float speed = miner.rigidbody2d?.velocity.Length() ?? 0f;
            // Points at the joystick only while the miner is out of reach and almost still, and at
            // the attack button once it is in reach but idle. A miner already walking or mining
            // gets no arrow.
            if (!miner.CanMine(mine) && speed < 0.1f) Arrow(panel.joystick?.Parent ?? panel.joystick, 1f, 0.1f);
            else if (miner.CanMine(mine) && !miner.IsMining()) Arrow(panel.attackButton, 1f, 0.1f);
        }
        var ui = UserInterface.instance;
        // An empty selection is put back to the miner, since the player needs its panel here;
        // another selected unit is left alone.
        if (ui != null && ui.UnitSelected == null) ui.UnitSelected = miner;
        bool full = miner.IsBagFull();
        // Either sign will do: a full bag, or gold above 100.
        if (full || Friendly.gold > 100)
        {
            Debug.Log("Deselect because:" + full + " " + Friendly.gold.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Go(DeselectMiner, "tutorial_deselect_miner");
            if (miner.ai is MinerAi ai) ai.isAbleToMine = true;
            miner.amountMinedPerHit = originalAmountMinedPerHit;
        }
    }

    /// <summary>The mine nearest the miner's figure (the first of equals in the battle's list).</summary>
    static Mine? NearestMine(Miner miner)
    {
        var p = miner.skeletonAnimation?.Transform.Position ?? miner.Transform.Position;
        Mine? best = null;
        float bestD = float.PositiveInfinity;
        foreach (var m in G.mines)
        {
            if (m == null || m.IsDestroyed) continue;
            // Squared distances sort the same way as real ones, so no root is needed. Null is
            // returned when no mine is left standing.
            float d = Vector3.DistanceSquared(m.Transform.Position, p);
            if (d < bestD) { bestD = d; best = m; }
        }
        return best;
    }

    public void DeselectMiner()
    {
        ShowTutorialMessage("tutorial_deselect_miner");
        var hud = TheHud;
        Arrow(hud?.deselectButton?.SceneObject, 0.5f, 0.1f);
        if (UserInterface.instance?.UnitSelected != null) return;
        MinerPanel?.blockButton?.SetActive(true);
        Go(BuildTwoZuzudivare, "tutorial_build_zuzudivare");
        // Set rather than added, so the purchase step starts from the same purse whether 40 or 130
        // gold was there.
        Friendly.gold = 250;
        StopButtonFlashing(hud?.deselectButton?.TargetGraphic);
    }

    public void BuildTwoZuzudivare()
    {
        int built = Friendly.NumberOfUnitsOfType(Unit.Type.ZUZUDIVARE);
        // Queued units count toward the message, so the text moves on as soon as one is ordered:
        // none built and one queued gives 1 and the second message. Leaving the step needs two
        // finished ones.
        int n = built + Friendly.buildQueue.Count;
        if (n == 0) ShowTutorialMessage("tutorial_build_zuzudivare_1");
        else if (n == 1) ShowTutorialMessage("tutorial_build_zuzudivare_2");
        else if (n == 2 || Friendly.buildQueue.Count > 0) ShowTutorialMessage("tutorial_build_zuzudivare_3");
        if (n <= 1) Arrow(ZuzudivareButton?.SceneObject, 1f, 0.1f);
        if (built == 2)
        {
            Go(Attack, "tutorial_attack");
            HideTutorialMessage();
            stateChangeTime = Time.time;
            StopButtonFlashing(ZuzudivareButton?.TargetGraphic);
        }
        if (ZuzudivareButton != null) ZuzudivareButton.Enabled = true;
        // With the miner button off, the gold cannot go on another miner during this step.
        if (MinerButton != null) MinerButton.Enabled = false;
    }

    public void Attack()
    {
        var hud = TheHud;
        // The prompt and the attack button wait 6 seconds after the second Zuzudivare is built;
        // the stance test below runs regardless.
        if (Since > 6f)
        {
            ShowTutorialMessage("tutorial_attack");
            if (hud?.attackButton != null) hud.attackButton.Interactable = true;
            Arrow(hud?.attackToggle, 1.5f, 0.1f);
        }
        if (Friendly.stance != Team.Stance.ATTACK) return;
        stateChangeTime = Time.time;
        Go(SwipeToMoveScreenAndLookAtEnemyCastle, "tutorial_swipe");
        StopButtonFlashing(hud?.attackButton?.TargetGraphic);
        SetToggles(true, true, true);
    }

    public void SwipeToMoveScreenAndLookAtEnemyCastle()
    {
        var hud = TheHud;
        if (Since > 2f)
        {
            if (UserInterface.instance != null) UserInterface.instance.UnitSelected = null;
            ShowTutorialMessage("tutorial_swipe");
            hud?.swipeAnimation?.SetActive(true);
        }
        var cam = Camera.main;
        var statue = G.enemyStatue;
        // Only the right edge is compared: with the camera at X 10 and a screen 20 wide, a statue
        // at 19 counts as seen and one at 25 does not.
        bool inView = cam != null && statue != null && !statue.IsDestroyed &&
                      statue.Transform.Position.X < cam.Transform.Position.X + Game.ScreenWidth() / 2f;
        // After 8 seconds the script goes on without a swipe, which also covers a missing camera
        // or statue.
        if (!inView && !(Since > 8f)) return;
        Time.timeScale = 1f;
        hud?.swipeAnimation?.SetActive(false);
        Go(KillTheStatue, "tutorial_kill_statue");
        stateChangeTime = Time.time;
        Enemy.BuildUnit(Unit.Type.ARCHER, true);
        Enemy.BuildUnit(Unit.Type.MINER, true);
        Enemy.BuildUnit(Unit.Type.MINER, true);
        Friendly.BuildUnit(Unit.Type.MINER, true);
    }

    public void KillTheStatue()
    {
        if (Since < 5f)
        {
            ShowTutorialMessage("tutorial_kill_statue");
            // Holds the camera so that its right side meets the right screen edge: an edge at 50
            // and a width of 20 put it at 40.
            FixCameraToPosition(Game.ColliderMinX(G.screenEdgeRight) - Game.ScreenWidth() / 2f);
            if (UserInterface.instance != null) UserInterface.instance.UnitSelected = null;
            return;
        }
        HideTutorialMessage();
        EnableAllInteractions();
        stateChangeTime = Time.time;
        // Assigned directly instead of through Go, so no analytics event is sent for this change.
        state = WaitToShowTipForBuildingUnits;
        // Recorded when the free battle begins, not when it is won, so a player who then loses is
        // still offered the skip next time.
        Prefs.SetInt(SEEN_KEY, 1);
        Prefs.Save();
    }

    public void WaitToShowTipForBuildingUnits()
    {
        // Needs both 10 seconds of battle and at least two lost units.
        if (!(Since > 10f) || Friendly.unitsLost <= 1) return;
        ShowTutorialMessage("tutorial_build_up");
        stateChangeTime = Time.time;
        state = HideBolsterArmyMessage;
    }

    public void HideBolsterArmyMessage()
    {
        Arrow(ZuzudivareButton?.SceneObject, 0.5f, 0.1f);
        if (!(Since > 4f)) return;
        HideTutorialMessage();
        Go(TipDefend, "tutorial_tip_defend");
        stateChangeTime = Time.time;
    }

    public void TipDefend()
    {
        var hud = TheHud;
        // Shown after four or more losses, while still attacking with a military population of 2
        // or less. Only the defend button then stays usable, until the stance changes.
        if (Friendly.unitsLost > 3 && Friendly.stance == Team.Stance.ATTACK && Friendly.militaryPopulation <= 2)
        {
            ShowTutorialMessage("tutorial_defend_tip");
            Arrow(hud?.defendToggle, 1.5f, 0.1f);
            SetToggles(false, true, false);
        }
        // Choosing to defend unprompted ends the step too.
        if (Friendly.stance != Team.Stance.DEFEND) return;
        stateChangeTime = Time.time;
        state = HideDefend;
        SetToggles(true, true, true);
        // A ttl of 0 lets the arrow expire at its first check after time has moved on, which also
        // stops the flashing.
        Arrow(hud?.defendToggle, 1.5f, 0f);
    }

    public void HideDefend()
    {
        HideTutorialMessage();
        if (Since > 4f) state = PrepareToFinish;
    }

    public void PrepareToFinish()
    {
        HideTutorialMessage();
        isInRailsTutorial = false;
        Go(Finish, "tutorial_finish");
    }

    /// <summary>
    /// Idle end state: OnPhysicsStep goes on calling it, so the enemy gold rule stays in force.
    /// </summary>
    public void Finish() { }

    /// <summary>The skip button: both sides get their armies at once and the battle runs without rails.</summary>
    public void SkipTutorial()
    {
        // These orders match what the full script leads to: the same enemy units, and for the
        // player two miners and two Zuzudivare.
        Enemy.BuildUnit(Unit.Type.ARCHER, true);
        Enemy.BuildUnit(Unit.Type.MINER, true);
        Enemy.BuildUnit(Unit.Type.MINER, true);
        Friendly.BuildUnit(Unit.Type.MINER, true);
        Friendly.BuildUnit(Unit.Type.MINER, true);
        Friendly.BuildUnit(Unit.Type.ZUZUDIVARE, true);
        Friendly.BuildUnit(Unit.Type.ZUZUDIVARE, true);
        TheHud?.skipTutorialButton?.SetActive(false);
        state = Finish;
        HideTutorialMessage();
        EnableAllInteractions();
        BrakmorAnalytics.ReportEvent("tutorial_skip");
    }
}

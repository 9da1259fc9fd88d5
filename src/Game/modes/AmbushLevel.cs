/*
 * Runs the level's opening as a state machine: `state` holds the method of the current step,
 * OnFrame calls it once a frame, and the step itself names its successor through Go or Transition.
 * Begin lends the spell and locks the controls, and later steps open the ones they need.
 * `timeInState` drives the timed parts, while the inventory toggle, the active spell and the
 * team's stance drive the rest. Both the last lesson and SkipTutorial end in EnterAmbush, which
 * hands over to Ambush and the sunset. `hustlesToSubtract` links the loan made in Begin to its
 * return in OnDestroy.
 */
using Ironvale.Engine;

/// <summary>
/// A campaign level whose opening teaches the spell inventory and the garrison: gather gold, open the inventory,
/// cast a Miner Gold Rush the level lends for free, garrison against an ambush, then hold until the sun has set
/// (won at sunset). Where the player must act the game slows toward a standstill. The opening may be skipped by a
/// player who has finished it before.
/// </summary>
public class AmbushLevel : SunsetLevel
{
    public delegate void State();

    public const string SEEN_KEY = "hasSeenTheAmbushTutorial";
    public const ShopData.Item LENT = ShopData.Item.MINER_GOLD_RUSH;

    public State? state;
    /// <summary>
    /// OnFrame adds the frame's time after the step has run, so a step entered by Transition sees
    /// one frame's time on its first call, not 0.
    /// </summary>
    public float timeInState;
    /// <summary>1 while the free Miner Gold Rush is on loan; 0 once the player has cast one in this battle.</summary>
    public int hustlesToSubtract;
    public AudioClip? beginingAudioLoop;
    public bool hasShownBuildSomeUnitsTip;

    static Game? G => Game.instance;
    static Hud? TheHud => Game.instance?.hud ?? Hud.instance;
    static HudInventory? Inventory => HudInventory.instance;

    public override void Apply(Definition source)
    {
        base.Apply(source);
        // With no track named, `beginingAudioLoop` stays as it was, and Start changes the music
        // only when that clip is set.
        string track = definition?.beginingAudioLoop ?? "";
        if (track.Length == 0) return;
        SoundResources.Register();
        beginingAudioLoop = Resources.Load<AudioClip>("Music/" + track);
    }

    protected override void Start()
    {
        // This only stores the step. Begin runs from the first OnFrame that finds a friendly team,
        // and until then neither the steps nor their clock move.
        state = Begin;
        var music = G?.backgroundMusic;
        if (music != null && beginingAudioLoop != null)
        {
            music.Clip = beginingAudioLoop;
            music.Play();
        }
        BrakmorAnalytics.ReportEvent("tutorial_start_ambush");
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        var game = G;
        if (game?.friendlyTeam == null) return;
        // Any Miner Gold Rush cast in this battle settles the loan: the free one has been spent.
        if (game.friendlyTeam.IsSpellActive(LENT)) hustlesToSubtract = 0;
        // Once a side has won, the steps and their clock stop, but the loan check above still
        // runs.
        if (game.winningTeam != null) return;
        state?.Invoke();
        timeInState += Time.deltaTime;
    }

    public override void UpdateWinCondition()
    {
        var game = G!;
        // The statue is tested first, so if it falls in the same frame as the sun sets, the battle
        // is lost.
        if (game.friendlyStatue != null && game.friendlyStatue.IsDead()) game.Lose();
        else if (sunset.IsOver) game.Win();
    }

    protected override void OnDestroy()
    {
        // The lent item goes back unless it was spent; nothing happens when none is left.
        if (hustlesToSubtract == 1) ShopData.ConsumeItem(LENT);
        hustlesToSubtract = 0;
        base.OnDestroy();
    }

    public void Transition(State next)
    {
        timeInState = 0f;
        state = next;
    }

    void Go(State next, string analyticsEvent)
    {
        // The state changes at once, but the calling step runs on to its end, so lines after a Go
        // still belong to the old step.
        Transition(next);
        BrakmorAnalytics.ReportEvent(analyticsEvent);
    }

    /// <summary>
    /// Each call takes a tenth off the current speed, so steps call it every frame: after 22 calls
    /// the speed is about 0.1. It never raises the speed again; that takes a separate write of 1.
    /// </summary>
    static void SlowDown() => Time.timeScale *= 0.9f;

    /// <summary>
    /// Half a screen inward from the edge collider's inner side, so the view ends at that edge:
    /// with the side at -20 and a screen 16 wide, the camera goes to -12.
    /// </summary>
    void LookLeft() => FixCameraToPosition(Game.ColliderMaxX(G!.screenEdgeLeft) + Game.ScreenWidth() / 2f);

    void LookRight() => FixCameraToPosition(Game.ColliderMinX(G!.screenEdgeRight) - Game.ScreenWidth() / 2f);

    static void Arrow(SceneObject? control, float distance = 1f, float ttl = 0.1f)
    {
        if (control != null) TutorialArrow.instance?.PointAt(control, distance, ttl);
    }

    static void ShowOnlyLentCard()
    {
        var inv = Inventory;
        if (inv == null) return;
        foreach (var (item, card) in inv.itemToButtons)
            if (item != LENT) card.SetActive(false);
    }

    static void SetShopButton(bool on)
    {
        var shop = Inventory?.shopButtonAnimator?.SceneObject.GetComponent<Button>();
        if (shop != null) shop.Enabled = on;
    }

    // Steps.

    public void Begin()
    {
        DisableAllInteractions();
        pauseSpawnGroups = true;
        // The item has to be bought before UpdateInventory below, and the 1 written next is what
        // makes OnDestroy take it back.
        ShopData.BuyItem(LENT, true);
        hustlesToSubtract = 1;
        Inventory?.UpdateInventory();
        // Closed, so that opening it is the player's first lesson.
        Inventory?.HideInventory();
        Go(LetsGatherSomeResources, "tutorial_lets_gather");
        isInRailsTutorial = true;
        var skip = TheHud?.skipTutorialButton;
        // Inactive buttons are searched too, because the listener is attached whether or not the
        // skip control is shown further down.
        if (skip != null)
            foreach (var b in skip.GetComponentsInChildren<Button>(true)) b.onClick.AddListener(SkipTutorial);
        if (Prefs.GetInt(SEEN_KEY) == 1)
        {
            Debug.Log("Show the skip button");
            skip?.SetActive(true);
        }
    }

    public void LetsGatherSomeResources()
    {
        LookLeft();
        ShowTutorialMessage("ambush_lets_gather");
        if (timeInState > 4f) Go(WhatIsTheInventory, "tutorial_what_is_inventory");
    }

    public void WhatIsTheInventory()
    {
        var toggle = Inventory?.toggle;
        // Without these controls the player could not finish the step, so the game is held at
        // normal speed instead of being slowed.
        if (TheHud == null || TutorialArrow.instance == null || toggle == null)
        {
            Time.timeScale = 1f;
            return;
        }
        LookLeft();
        Arrow(toggle.TargetGraphic?.SceneObject ?? toggle.SceneObject);
        ShowTutorialMessage("ambush_inventory");
        toggle.Interactable = true;
        if (timeInState > 6f) SlowDown();
        // The slowed speed is left as it is here: the next step sets it back to 1 during its first
        // two seconds.
        if (!toggle.IsOn) return;
        ShowOnlyLentCard();
        TheHud.skipTutorialButton?.SetActive(false);
        Go(CastGoldRushToGiveYourWorkersATemproraryBoost, "tutorial_cast_hustle");
        HideTutorialMessage();
        SetShopButton(false);
    }

    public void CastGoldRushToGiveYourWorkersATemproraryBoost()
    {
        LookLeft();
        if (timeInState < 2f) Time.timeScale = 1f;
        else
        {
            var card = Inventory?.itemToButtons.GetValueOrDefault(LENT);
            Arrow(card);
            ShowTutorialMessage("ambush_cast");
            if (timeInState > 4f) SlowDown();
        }
        // Repeated every frame, so another card that has been switched on in the meantime is
        // hidden again.
        ShowOnlyLentCard();
        if (!(G?.friendlyTeam?.IsSpellActive(LENT) ?? false)) return;
        hustlesToSubtract = 0;
        Time.timeScale = 1f;
        HideTutorialMessage();
        Go(OhNoTheAmbushIsStarting, "tutorial_ambush_starting");
        SetShopButton(true);
        // Everything is locked first and the build buttons are opened after it; the other way
        // round the lock could undo them.
        DisableAllInteractions();
        foreach (var b in TheHud?.unitBuildButtons ?? [])
            if (b != null) b.Interactable = true;
        Inventory?.HideInventory();
    }

    public void OhNoTheAmbushIsStarting()
    {
        // Between 6 and 10 seconds this block alone runs each frame. Past 10 both blocks run, so
        // the message is shown once more and then hidden by the second.
        if (timeInState > 6f)
        {
            Inventory?.HideInventory();
            ShowTutorialMessage("ambush_ambush");
            pauseSpawnGroups = false;
            LookRight();
        }
        if (timeInState > 10f)
        {
            Go(GarrisonYourTroops, "tutorial_garrison");
            HideTutorialMessage();
        }
    }

    public void GarrisonYourTroops()
    {
        var hud = TheHud;
        LookLeft();
        ShowTutorialMessage("ambush_garrison");
        Arrow(hud?.garrisonToggle);
        if (hud?.garrisonButton != null) hud.garrisonButton.Interactable = true;
        if (timeInState > 2f) SlowDown();
        // The stance itself is checked, not the button, so the step ends however the garrison
        // order was given.
        if (G?.friendlyTeam?.stance != Team.Stance.GARRISON) return;
        HideTutorialMessage();
        Go(WaitForArchersToKillTheOpponents, "tutorial_wait_for_archers");
        Time.timeScale = 1f;
        // Spawning stops again, so the next step waits only for the enemies already on the field.
        pauseSpawnGroups = true;
    }

    public void WaitForArchersToKillTheOpponents()
    {
        var game = G!;
        if (game.enemyTeam!.militaryPopulation == 0)
        {
            SlowDown();
            ShowTutorialMessage("ambush_survived");
            Arrow(TheHud?.defendToggle);
            EnableAllInteractions();
        }
        // Leaving the garrison ends the step even if enemies are still alive; the empty enemy side
        // above only brings the hint and unlocks the controls.
        if (game.friendlyTeam!.stance == Team.Stance.GARRISON) return;
        Go(EnterAmbush, "tutorial_ambush_finish");
        Time.timeScale = 1f;
        pauseSpawnGroups = false;
        if (TheHud?.attackButton != null) TheHud.attackButton.Interactable = true;
    }

    /// <summary>The sunset begins; from here the level is won by holding out until the sun is down.</summary>
    public void EnterAmbush()
    {
        HideTutorialMessage();
        sunset.timeElapsed = 0f;
        var music = G?.backgroundMusic;
        if (music != null && !string.IsNullOrEmpty(backgroundMusic))
        {
            SoundResources.Register();
            var clip = Resources.Load<AudioClip>("Music/" + backgroundMusic);
            // If the clip can't be loaded, the music keeps its present clip and still plays it,
            // without looping.
            if (clip != null) music.Clip = clip;
            music.Enabled = true;
            music.Loop = false;
            music.Play();
        }
        pauseSpawnGroups = false;
        // Set directly, so `timeInState` is not reset; Ambush does not read it.
        state = Ambush;
        // Stored on both ways into this method, so a player who skips also gets the skip button
        // next time.
        Prefs.SetInt(SEEN_KEY, 1);
        Prefs.Save();
        Inventory?.UpdateInventory();
        EnableAllInteractions();
    }

    public void Ambush()
    {
        var game = G!;
        sunset.Step(Time.deltaTime);
        game.enemyTeam?.Attack();
        isInRailsTutorial = false;
        // The tip needs more than 650 gold, so 650 is not enough and 651 is; the flag set below
        // keeps it to one showing.
        if (hasShownBuildSomeUnitsTip || game.friendlyTeam!.gold <= 650) return;
        hasShownBuildSomeUnitsTip = true;
        ShowTutorialMessage("ambush_stockpile");
        Invoke(nameof(HideTips), 4f);
    }

    /// <summary>The skip button: gold and two soldiers, and straight to the sunset.</summary>
    public void SkipTutorial()
    {
        HideTutorialMessage();
        EnableAllInteractions();
        TheHud?.skipTutorialButton?.SetActive(false);
        var side = G?.friendlyTeam;
        if (side != null)
        {
            side.gold += 400;
            side.BuildUnit(Unit.Type.ZUZUDIVARE, true);
            side.BuildUnit(Unit.Type.ZUZUDIVARE, true);
        }
        // EnterAmbush replaces the state, so the step that was interrupted isn't called again. An
        // uncast loan stays at 1 and is returned by OnDestroy.
        EnterAmbush();
    }
}

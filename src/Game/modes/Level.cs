/*
 * Runs one battle from set-up to the closing camera move, with every battle-wide object reached
 * through the static Game.instance. AddTo picks the rules component, Apply fills it from a private
 * definition, LoadLevel builds scenery, statues and walls, and LoadAi needs both sides to exist
 * already. From then on OnFrame drives the battle: it advances the reinforcement clock, lets the
 * computer player act, tests for a winner, releases spawn groups and shows tips. Once a winner is
 * set, all of that stops and just the camera keeps moving. Subclasses change the outcome by
 * overriding the virtual steps, so the order in LoadLevel and OnFrame is what they rely on.
 */
using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// The rules object of a battle: places statues and walls, supplies each side's settings, runs the reinforcement
/// clock and decides the winner. Scripted levels override its virtual operations.
/// </summary>
public partial class Level : Component
{
    public enum LEVEL_TYPE { STANDARD = 0, DEFENCE = 1, ATTACK = 2, ARENA = 3, LAST_MAN_STANDING = 4 }
    public enum GOLD_DISTRIBUTION_TYPE { STANDARD = 0, NONE = 1, GOLD_RUSH = 2, LIMITED = 3 }
    public enum GAME_TYPE { CAMPAIGN = 0, TOURNAMENT = 1, ENDLESS_DEADS = 2 }

    /// <summary>
    /// The multipliers default to 1, so a row that sets one of them leaves the others neutral.
    /// </summary>
    public class UnitOverrides
    {
        public Unit.Type unit;
        public string slot_helm = "";
        public string slot_weapon = "";
        public string slot_quiver = "";
        public string slot_bag = "";
        public string slot_arrow = "";
        public float damageMultiplier = 1f;
        public float healthMultiplier = 1f;
        public float minerBagSizeMultiplier = 1f;
        public float minerMiningRateMultiplier = 1f;
    }

    /// <summary>
    /// A side's row beats the static default in GetTeamAiBuildTargetForUnit, even with a number of
    /// 0. If a kind is listed twice, the first row counts.
    /// </summary>
    public class AiBuildTarget
    {
        public Unit.Type unitType;
        public int numberOfUnit;
    }

    /// <summary>
    /// Mixes level data with battle state: hasSpawned is set by UpdateSpawnGroups and is what makes
    /// a group come once. For the groups of a side, time is compared with spawnGroupTimer; the
    /// desperation group is released by statue health and its time is not consulted.
    /// </summary>
    public class SpawnGroup
    {
        public bool hasSpawned;
        public float time;
        public Unit.Type[] units = [];
    }

    public class TeamVariables
    {
        /// <summary>Template path of the side's statue.</summary>
        [System.Text.Json.Serialization.JsonRequired] public string statue = "";
        public int statueHealth = 1000;
        public int startingGold = 500;
        public int aiAttackMilitaryPopulationTarget = 10;
        [System.Text.Json.Serialization.JsonRequired] public Unit.Type[] unitTypes = [];
        public Unit.Type[] startingUnits = [];
        public UnitOverrides[] customUnits = [];
        public AiBuildTarget[] buildTargets = [];
        public SpawnGroup[] spawnGroups = [];
    }

    /// <summary>A level definition as packaged under "Levels/". <see cref="Apply"/> copies every field onto the
    /// same-named field of the level.</summary>
    public class Definition : IAssetRecord
    {
        public required string title;
        public required LEVEL_TYPE levelType;
        public GOLD_DISTRIBUTION_TYPE goldDistrubtionType;
        public string description = "";
        public string toWin = "";
        public string winMessage = "";
        public required TeamVariables friendlyTeam;
        public required TeamVariables enemyTeam;
        public string backgroundMusic = "";
        public string background = "";
        public string middleground = "";
        public string foreground = "";
        public bool isDebugLevel;
        public bool hasInstantBuild;
        /// <summary>A barricade stands halfway between the statues.</summary>
        public bool hasBarricades;
        public float castleHealthPercentageToSpawnDesperationSpawnGroup = 0.3f;
        public SpawnGroup desperationSpawnGroup = new();
        public string clubManSprite = "";
        /// <summary>The rules class the battle makes for this level; empty for the plain rules.</summary>
        [ReadFromRecord] public string levelClass = "";
        /// <summary>Personality type name of the opponent a tournament level applies when no one is pending.</summary>
        [ReadFromRecord] public string personality = "";
        [ReadFromRecord] public float timeForSunToSet = Sunset.DEFAULT_TIME;
        [ReadFromRecord] public float sunSetPositionY = Sunset.DEFAULT_END_Y;
        [ReadFromRecord] public SuperDeathMatchLevel.GoldGift[] goldGifts = [];
        /// <summary>Music track of the giant boss's phase.</summary>
        [ReadFromRecord] public string giantBossMusic = "";
        /// <summary>Music track of the ambush level's opening (the field is spelled so).</summary>
        [ReadFromRecord] public string beginingAudioLoop = "";
        /// <summary>The undead night's wave table: what one unit of each kind costs out of the wave's rating.</summary>
        [ReadFromRecord] public EndlessDeads.WaveUnit[] waveUnits = [];
        /// <summary>Seconds an undead night lasts.</summary>
        [ReadFromRecord] public float nightTime = 180f;
        /// <summary>Music tracks of the undead nights, one per night in turn.</summary>
        [ReadFromRecord] public string[] endlessLevelMusic = [];

        /// <summary>
        /// Reports each broken rule under the path of its field, such as
        /// "enemyTeam.spawnGroups[1].time", so that the faulty entry can be found in the level's
        /// data.
        /// </summary>
        public void Check(AssetCheck check)
        {
            foreach (var (side, team) in new[] { (nameof(friendlyTeam), friendlyTeam), (nameof(enemyTeam), enemyTeam) })
            {
                check.Require(team.statue.Length > 0, side + ".statue", "names no statue");
                check.Require(team.statueHealth > 0, side + ".statueHealth", "must be above 0");
                check.Require(team.startingGold >= 0, side + ".startingGold", "must not be negative");
                // An infinite or NaN time would never be less than the running clock, so its group
                // would silently stay away; hence the finite test beside the sign test.
                for (int i = 0; i < team.spawnGroups.Length; i++)
                    check.Require(team.spawnGroups[i].time >= 0 && float.IsFinite(team.spawnGroups[i].time), $"{side}.spawnGroups[{i}].time", "must be a time of 0 or more");
            }
            // A row costing nothing would make a wave of endless units.
            for (int i = 0; i < waveUnits.Length; i++)
                check.Require(waveUnits[i].value > 0, $"waveUnits[{i}].value", "must be above 0");
            // Tested for every level, whatever its rules class; a level that leaves the field out
            // passes with the default of 180.
            check.Require(nightTime > 0f && float.IsFinite(nightTime), nameof(nightTime), "must be a time above 0");
            // The value is a fraction of the statue's maximum health, not a percentage from 0 to
            // 100. NaN fails the range pattern too.
            check.Require(castleHealthPercentageToSpawnDesperationSpawnGroup is >= 0f and <= 1f, nameof(castleHealthPercentageToSpawnDesperationSpawnGroup), "must be between 0 and 1");
        }

        /// <summary>Every unit kind the level names: each side's kinds, starting units, overrides, targets and spawn groups.</summary>
        public IEnumerable<(string Field, Unit.Type Kind)> UnitKinds()
        {
            // Yields lazily and keeps duplicates, because each entry carries its own path, such as
            // "friendlyTeam.customUnits[2].unit". A new field that names a unit kind has to be
            // added here, or callers will not see its kinds.
            foreach (var (side, t) in new[] { (nameof(friendlyTeam), friendlyTeam), (nameof(enemyTeam), enemyTeam) })
            {
                for (int i = 0; i < t.unitTypes.Length; i++) yield return ($"{side}.unitTypes[{i}]", t.unitTypes[i]);
                for (int i = 0; i < t.startingUnits.Length; i++) yield return ($"{side}.startingUnits[{i}]", t.startingUnits[i]);
                for (int i = 0; i < t.customUnits.Length; i++) yield return ($"{side}.customUnits[{i}].unit", t.customUnits[i].unit);
                for (int i = 0; i < t.buildTargets.Length; i++) yield return ($"{side}.buildTargets[{i}].unitType", t.buildTargets[i].unitType);
                for (int i = 0; i < t.spawnGroups.Length; i++)
                    for (int j = 0; j < t.spawnGroups[i].units.Length; j++)
                        yield return ($"{side}.spawnGroups[{i}].units[{j}]", t.spawnGroups[i].units[j]);
            }
            for (int j = 0; j < desperationSpawnGroup.units.Length; j++)
                yield return ($"desperationSpawnGroup.units[{j}]", desperationSpawnGroup.units[j]);
            for (int j = 0; j < waveUnits.Length; j++)
                yield return ($"waveUnits[{j}].unitType", waveUnits[j].unitType);
        }
    }

    /// <summary>
    /// Set by LoadLevel, not by AddTo or Apply, and cleared by OnDestroy; it is null until a level
    /// has been installed.
    /// </summary>
    public static Level? instance;

    /// <summary>
    /// Fallback numbers for sides whose buildTargets do not list the kind. They are static and
    /// writable, so a change outlasts the battle that made it; ResetForTests repeats the same
    /// starting values and must be kept in step.
    /// </summary>
    public static int MINER_BUILD_TARGET = 5;
    public static int ZUZUDIVARE_BUILD_TARGET = 3;
    public static int VORIROVE_BUILD_TARGET = 3;
    public static int VOZIRERE_BUILD_TARGET = 3;
    public static int GIANT_BUILD_TARGET = 3;
    public static int DUDOZEDI_BUILD_TARGET = 3;

    /// <summary>
    /// The level fields that share a name with a Definition field are overwritten by Apply, so
    /// these initial values matter for a level placed in the scene. Renaming one side of such a
    /// pair breaks the match by name.
    /// </summary>
    public string title = "";
    public LEVEL_TYPE levelType;
    public GOLD_DISTRIBUTION_TYPE goldDistrubtionType;
    public string description = "";
    public string toWin = "";
    public string winMessage = "";
    public TeamVariables friendlyTeam = new();
    public TeamVariables enemyTeam = new();
    public string backgroundMusic = "";
    public string background = "";
    public string middleground = "";
    public string foreground = "";
    public bool isDebugLevel;
    public bool hasInstantBuild;
    /// <summary>
    /// Not the counterpart of Definition.personality: that one is a type name read from the record,
    /// while this holds the Personality itself.
    /// </summary>
    public Personality? personality;
    public float castleHealthPercentageToSpawnDesperationSpawnGroup = 0.3f;
    public SpawnGroup desperationSpawnGroup = new();
    public string clubManSprite = "";

    public TeamAi? enemyAi;
    /// <summary>
    /// Seconds of undecided battle, compared with each group's time. It stands still while
    /// pauseSpawnGroups is set and after a winner is known.
    /// </summary>
    public float spawnGroupTimer;
    /// <summary>
    /// Stops the clock but not the check: a group whose time has already passed is still released,
    /// and so is the desperation group.
    /// </summary>
    public bool pauseSpawnGroups;
    public bool isInRailsTutorial;
    public string currentMessage = "";
    public bool hasBarricades;

    /// <summary>This battle's private copy of its definition (null for a level placed in the scene).</summary>
    public Definition? definition;

    /// <summary>Takes a private copy of a definition: a battle changes its spawn groups and gifts, and the shared
    /// asset must start the next battle on the level as it started this one. Every field of the definition lands on
    /// the same-named field of the level; [ReadFromRecord] ones are read from <see cref="definition"/>.</summary>
    public virtual void Apply(Definition source)
    {
        // The clone has to come first. UpdateSpawnGroups sets hasSpawned on the groups, and a flag
        // left on the shared asset would keep that group out of the next battle.
        definition = Resources.Clone(source);
        RecordFields.CopyTo(definition, this);
    }

    /// <summary>
    /// Shorthand for code that runs during a battle; it assumes that Game.instance is set. Methods
    /// that may run without a game test Game.instance themselves.
    /// </summary>
    static Game G => Game.instance!;

    /// <summary>The rules classes a level definition may name, by name.</summary>
    static readonly Dictionary<string, Func<SceneObject, Level>> classes = new(StringComparer.Ordinal)
    {
        [""] = o => o.AddComponent<Level>(),
        [nameof(Level)] = o => o.AddComponent<Level>(),
        [nameof(ArenaLevel)] = o => o.AddComponent<ArenaLevel>(),
        ["SagaLevel"] = o => o.AddComponent<Brakmor.UserInterface.SagaLevel>(),
        [nameof(ZuzudivareCounterLevel)] = o => o.AddComponent<ZuzudivareCounterLevel>(),
        [nameof(LastAmbushLevel)] = o => o.AddComponent<LastAmbushLevel>(),
        [nameof(TournamentLevel)] = o => o.AddComponent<TournamentLevel>(),
        [nameof(SuperDeathMatchLevel)] = o => o.AddComponent<SuperDeathMatchLevel>(),
        [nameof(Tutorial)] = o => o.AddComponent<Tutorial>(),
        [nameof(GiantBossLevel)] = o => o.AddComponent<GiantBossLevel>(),
        [nameof(AmbushLevel)] = o => o.AddComponent<AmbushLevel>(),
        [nameof(EndlessDeads)] = o => o.AddComponent<EndlessDeads>(),
    };

    /// <summary>
    /// The match is exact and case-sensitive, and the empty name counts as known because it stands
    /// for the plain rules.
    /// </summary>
    public static bool IsKnownClass(string levelClass) => classes.ContainsKey(levelClass);

    /// <summary>Adds the rules component a definition names; an unknown name gets the plain rules (logged).</summary>
    public static Level AddTo(SceneObject obj, string levelClass)
    {
        if (classes.TryGetValue(levelClass, out var make)) return make(obj);
        Debug.LogError("Unknown level class: " + levelClass);
        return obj.AddComponent<Level>();
    }

    /// <summary>
    /// The inner sides of the two screen edges, in world units. They are read afresh on each use
    /// because LoadBackground moves the edges to the ends of the foreground.
    /// </summary>
    float LeftBound => Game.ColliderMaxX(G.screenEdgeLeft);
    float RightBound => Game.ColliderMinX(G.screenEdgeRight);
    static float MiddleY => (Game.BATTLEFIELD_TOP + Game.BATTLEFIELD_BOTTOM) / 2f;

    /// <summary>
    /// An override returning TOURNAMENT lets LoadLevel use the pending opponent's statue and, when
    /// OnlineGameData.isAI is false, makes UpdateSpawnGroups hold back the timed units.
    /// </summary>
    public virtual GAME_TYPE GetGameType() => GAME_TYPE.CAMPAIGN;

    /// <summary>
    /// Enemy units flee in a DEFENCE level once the friendly side has won. The null test keeps an
    /// undecided battle from matching a friendly side that is not there yet.
    /// </summary>
    public virtual bool ShouldRunHome(Unit unit) =>
        levelType == LEVEL_TYPE.DEFENCE && unit.team == G.enemyTeam && G.winningTeam != null && G.winningTeam == G.friendlyTeam;

    /// <summary>
    /// Builds a strengthened enemy with double health and damage, or returns null when BuildUnit
    /// yields no unit. The spawn groups call BuildUnit directly, so their units do not get this
    /// doubling.
    /// </summary>
    public virtual Unit? SpawnUnit(Unit.Type kind)
    {
        var unit = G.enemyTeam!.BuildUnit(kind, true);
        if (unit == null) return null;
        unit.healthMutliplier = 2f;
        unit.damageMultiplier = 2f;
        return unit;
    }

    /// <summary>A riser out of the ground; only the undead night has any.</summary>
    public virtual Unit? RiserSpawn(bool insideFriendlyArmy) => null;

    static readonly HashSet<Unit.Type> nonCheering =
    [
        Unit.Type.GIANT, Unit.Type.GIANT_BOSS, Unit.Type.GIANT_LEADER, Unit.Type.ZOMBIE, Unit.Type.ZOMBIE_RISER,
        Unit.Type.ZOMBIE_TANK, Unit.Type.ZOMBIE_THROWER, Unit.Type.ZOMBIE_VAD, Unit.Type.RAROD,
    ];

    public virtual bool ShouldUnitCheer(Unit unit)
    {
        var game = Game.instance;
        // Asked for every unit each frame and step: nobody cheers before the battle is decided.
        if (game == null || game.winningTeam == null) return false;
        // In the undead mode a win by the other side is met without cheering, whatever kinds of
        // unit it has.
        if (CampaignData.IsInEndlessDeadsMode() && game.winningTeam != game.friendlyTeam) return false;
        if (nonCheering.Contains(unit.type)) return false;
        return game.winningTeam != null && unit.team == game.winningTeam;
    }

    public virtual bool ShouldUnitStandStill(Unit unit) => false;

    /// <summary>Installs the level: statues, walls and the difficulty; runs before the sides exist.</summary>
    public void LoadLevel()
    {
        // Removes the previous level before taking its place. OnDestroy clears instance only if it
        // still points to the level being destroyed, so the old level cannot wipe out the new one
        // however late its destruction comes.
        if (instance != null && instance != this && !instance.IsDestroyed)
            SceneObject.Destroy(instance.SceneObject);
        // A finished campaign replaces the definition's own list of kinds. This must happen before
        // UpdateHudForLockedUnits below, which receives that list.
        if (CampaignData.isCampaignFinished)
            friendlyTeam.unitTypes = [Unit.Type.MINER, Unit.Type.ZUZUDIVARE, Unit.Type.ARCHER, Unit.Type.VOZIRERE, Unit.Type.DUDOZEDI, Unit.Type.GIANT];
        instance = this;
        SceneObject.SetActive(true);
        // Must run before the statues and walls are placed, since their positions come from the
        // screen edges that this call moves.
        LoadBackground();

        // A pending tournament opponent brings a statue of their own if they name one; its health
        // still comes from enemyTeam.
        string enemyStatuePath = enemyTeam.statue;
        if (GetGameType() == GAME_TYPE.TOURNAMENT && Game.personalityToLoad != null && Game.personalityToLoad.statue.Length > 0)
            enemyStatuePath = Game.personalityToLoad.statue;
        // Statues stand 7 units inside the field's ends and walls 1.7 units. With bounds of -40
        // and 40, the statues are at -33 and 33 and the walls at -38.3 and 38.3.
        var friendly = MakeStatue(friendlyTeam.statue, new Vector3(LeftBound + 7f, MiddleY, 0f), false);
        var enemy = MakeStatue(enemyStatuePath, new Vector3(RightBound - 7f, MiddleY, 0f), true);
        G.friendlyStatue = friendly;
        G.enemyStatue = enemy;
        enemy?.SetHealth(enemyTeam.statueHealth);
        friendly?.SetHealth(friendlyTeam.statueHealth);

        G.friendlyWall = MakeWall(new Vector3(LeftBound + 1.7f, MiddleY, -1f), false);
        G.enemyWall = MakeWall(new Vector3(RightBound - 1.7f, MiddleY, -1f), true);

        Hud.instance?.UpdateHudForLockedUnits(friendlyTeam.unitTypes);
        G.difficultyModifers = CampaignData.GetDifficultyModifier();
    }

    /// <summary>
    /// A missing template is logged and gives null instead of stopping the load, which is why the
    /// callers use null-conditional calls. Mirroring flips the sign of the x scale and so keeps the
    /// template's size.
    /// </summary>
    static Statue? MakeStatue(string path, Vector3 at, bool mirrored)
    {
        var template = Templates.Get(path);
        if (template == null)
        {
            Debug.LogError("Statue template missing: " + path);
            return null;
        }
        var obj = SceneObject.Instantiate(template);
        obj.Transform.LocalPosition = at;
        if (mirrored) obj.Transform.LocalScale = obj.Transform.LocalScale * new Vector3(-1f, 1f, 1f);
        return obj.GetComponent<Statue>();
    }

    static SceneObject? MakeWall(Vector3 at, bool mirrored)
    {
        var template = Templates.Get("Wall");
        if (template == null)
        {
            Debug.LogError("Wall template missing");
            return null;
        }
        var obj = SceneObject.Instantiate(template);
        obj.Transform.LocalPosition = at;
        if (mirrored) obj.Transform.LocalScale = obj.Transform.LocalScale * new Vector3(-1f, 1f, 1f);
        return obj;
    }

    /// <summary>Sets up the enemy's computer player once both sides exist.</summary>
    public virtual void LoadAi()
    {
        var game = G;
        enemyAi = new TeamAi(game.enemyTeam!);
        game.friendlyTeam!.gold = friendlyTeam.startingGold;
        game.enemyTeam!.gold = enemyTeam.startingGold;
        // A DEFENCE level has no enemy statue. It leaves the unit list before it is destroyed, and
        // both references to it are cleared; as a result the base UpdateWinCondition can only
        // declare a loss here, and the desperation group is not released.
        if (levelType == LEVEL_TYPE.DEFENCE && game.enemyStatue != null)
        {
            game.enemyTeam.units.Remove(game.enemyStatue);
            SceneObject.Destroy(game.enemyStatue.SceneObject);
            game.enemyStatue = null;
            game.enemyTeam.statue = null;
        }
        game.enemyTeam.Attack();
    }

    protected override void OnFrame()
    {
        var game = Game.instance;
        if (game == null || game.friendlyTeam == null) return;
        // A decided battle goes no further than this, so the clock, the computer player, the win
        // test and the tips all freeze.
        if (game.winningTeam != null)
        {
            EndOfGameCheeringAndStatueFall();
            return;
        }
        if (!pauseSpawnGroups) spawnGroupTimer += Time.deltaTime;
        // In tournament mode the computer player acts only when the opponent is an AI; otherwise a
        // human commands the enemy side.
        if (game.hasStarted && enemyAi != null && (!CampaignData.IsInTournamentMode() || OnlineGameData.isAI))
            enemyAi.Update();
        UpdateWinCondition();
        UpdateSpawnGroups();
        UpdateTips();
    }

    bool AgainstHuman => GetGameType() == GAME_TYPE.TOURNAMENT && !OnlineGameData.isAI;

    public virtual void UpdateSpawnGroups()
    {
        var game = G;
        foreach (var group in enemyTeam.spawnGroups)
        {
            // The comparison is strict: a group with time 30 comes on the first frame where the
            // clock is past 30. Groups need not be sorted, and several that are due come in the
            // same frame, in array order.
            if (group.hasSpawned || !(group.time < spawnGroupTimer)) continue;
            if (!AgainstHuman)
                foreach (var kind in group.units) game.enemyTeam!.BuildUnit(kind, true);
            // Marked even when a human opponent kept the units from being built, so the group is
            // finished with either way.
            group.hasSpawned = true;
        }

        var statue = game.enemyStatue;
        // With a fraction of 0.3 and a maximum health of 1000, a statue at 299 releases the group
        // and one at 400 does not. Later healing changes nothing, as the flag stays set.
        if (statue != null && !statue.IsDestroyed && !desperationSpawnGroup.hasSpawned &&
            statue.health < castleHealthPercentageToSpawnDesperationSpawnGroup * statue.maxHealth)
        {
            // Wider than the AgainstHuman test above: no tournament battle gets these units, not
            // even one against an AI, though the flag is still used up.
            if (!CampaignData.IsInTournamentMode())
            {
                ShowReinforcementsTip();
                foreach (var kind in desperationSpawnGroup.units) game.enemyTeam!.BuildUnit(kind, true);
            }
            desperationSpawnGroup.hasSpawned = true;
        }
    }

    public virtual void UpdateWinCondition()
    {
        var game = G;
        if (levelType == LEVEL_TYPE.LAST_MAN_STANDING)
        {
            // The first second is skipped because a side whose units are not yet in place has a
            // population of 0 and would lose at once.
            if (Time.timeSinceLevelLoad <= 1f) return;
            // The friendly side is tested first, so if both sides are empty in the same frame the
            // battle is lost. The statue test below has the same order.
            if (game.friendlyTeam!.population == 0) game.Lose();
            else if (game.enemyTeam!.population == 0) game.Win();
            return;
        }
        if (game.friendlyStatue != null && game.friendlyStatue.IsDead()) game.Lose();
        else if (game.enemyStatue != null && !game.enemyStatue.IsDestroyed && game.enemyStatue.IsDead()) game.Win();
    }

    public virtual void EndOfGameCheeringAndStatueFall()
    {
        var game = G;
        var cam = Camera.main;
        if (cam == null) return;
        var winner = game.winningTeam!;
        var loser = winner.enemyTeam;
        // Looks at the loser's statue, or at the winner's when the loser has none, as in a DEFENCE
        // level.
        var statue = loser?.statue ?? winner.statue;
        if (statue == null) return;
        float half = Game.ScreenWidth() / 2f;
        // Limits the camera centre so that the view stays inside the field. With bounds of -40 and
        // 40 and a screen 20 wide, the centre stays within -30 and 30, so a statue at 33 gives a
        // target of 30.
        float target = Math.Max(statue.Transform.Position.X, LeftBound + half);
        target = Math.Min(target, RightBound - half);
        float x = cam.Transform.Position.X;
        // Covers a tenth of the remaining distance per call, which starts fast and slows down:
        // from 0 towards 30 the camera goes to 3, then 5.7.
        game.SetCameraPosition(x + (target - x) * 0.1f, 1f);
    }

    /// <summary>The stance toggles, every build button and the inventory toggle stop taking input.</summary>
    public void DisableAllInteractions() => SetInteractions(false);

    /// <summary>The stance toggles and every build button (its button component too) take input again, and the inventory toggle.</summary>
    public void EnableAllInteractions() => SetInteractions(true);

    static void SetInteractions(bool on)
    {
        var hud = Game.instance?.hud ?? Hud.instance;
        if (hud == null) return;
        foreach (var t in new[] { hud.attackButton, hud.defendButton, hud.garrisonButton })
            if (t != null) t.Interactable = on;
        foreach (var b in hud.unitBuildButtons)
        {
            if (b == null) continue;
            b.Interactable = on;
            // Enabled is turned on here but not off: disabling touches Interactable alone.
            if (on) b.Enabled = true;
        }
        var inventory = HudInventory.instance?.toggle;
        if (inventory != null) inventory.Interactable = on;
    }

    /// <summary>
    /// Makes one easing step, so it has to be called each frame until the camera arrives. Unlike
    /// the end-of-battle move, it does not limit x to the field first.
    /// </summary>
    public void FixCameraToPosition(float x)
    {
        var cam = Camera.main;
        if (cam == null) return;
        float cx = cam.Transform.Position.X;
        G.SetCameraPosition(cx + (x - cx) * 0.1f, 1f);
    }

    /// <summary>
    /// Looks through the side's own rows first and then the static defaults. A side without
    /// teamVariables goes straight to the defaults, and a kind found in neither place gets 0.
    /// </summary>
    public static int GetTeamAiBuildTargetForUnit(Team side, Unit.Type kind)
    {
        foreach (var t in side.teamVariables?.buildTargets ?? [])
            if (t.unitType == kind) return t.numberOfUnit;
        // ARCHER takes its number from VORIROVE_BUILD_TARGET; the other kinds use the field that
        // bears their name.
        return kind switch
        {
            Unit.Type.MINER => MINER_BUILD_TARGET,
            Unit.Type.ZUZUDIVARE => ZUZUDIVARE_BUILD_TARGET,
            Unit.Type.ARCHER => VORIROVE_BUILD_TARGET,
            Unit.Type.VOZIRERE => VOZIRERE_BUILD_TARGET,
            Unit.Type.DUDOZEDI => DUDOZEDI_BUILD_TARGET,
            Unit.Type.GIANT => GIANT_BUILD_TARGET,
            _ => 0,
        };
    }

    // Message box and tips.

    public void ShowTutorialMessage(string term)
    {
        // Asking again for the current term does nothing, so a caller may repeat the request
        // without switching the box off and on.
        if (term == currentMessage) return;
        var box = Game.instance?.tutorialMessage;
        if (box != null)
        {
            box.SetActive(false);
            box.SetActive(true);
            var text = box.GetComponentInChildren<TextGraphic>(true);
            if (text != null)
            {
                string t = Localization.Get(term);
                // A term without a translation is shown as it is, so the box is not left blank.
                text.Text = string.IsNullOrEmpty(t) ? term : t;
            }
        }
        currentMessage = term;
    }

    public void HideTutorialMessage() => Game.instance?.tutorialMessage?.SetActive(false);

    public void DelayedHideTutorialMessage() => Invoke(nameof(HideTutorialMessage), 4f);

    public void HideTips()
    {
        TutorialArrow.instance?.SceneObject.SetActive(false);
        HideTutorialMessage();
    }

    public void ShowAttackTip()
    {
        var target = Hud.instance?.attackToggle;
        // The arrow needs a toggle to point at; the message appears with or without it.
        if (target != null) TutorialArrow.instance?.PointAt(target, 1.5f, 1f);
        ShowTutorialMessage("tip_attack");
        Invoke(nameof(HideTips), 4f);
    }

    public void ShowDefendTip()
    {
        var target = Hud.instance?.defendToggle;
        if (target != null) TutorialArrow.instance?.PointAt(target, 1.5f, 1f);
        ShowTutorialMessage("tip_defend");
        Invoke(nameof(HideTips), 4f);
    }

    public void ShowReinforcementsTip()
    {
        ShowTutorialMessage("tip_reinforcements");
        Invoke(nameof(HideTips), 4f);
    }

    void UpdateTips()
    {
        if (isInRailsTutorial) return;
        var f = G.friendlyTeam!;
        var e = G.enemyTeam!;
        // Suggests attacking to a player who has defended for over 60 seconds with a strong enough
        // army: more than 10 military, and one and a half times that number above the enemy's.
        // With 12 against 17 the tip shows (18 > 17); against 18 it does not.
        if (!CampaignData.hasShownAttackTip && levelType != LEVEL_TYPE.DEFENCE &&
            f.militaryPopulation > 10 && f.militaryPopulation * 1.5f > e.militaryPopulation &&
            f.stance == Team.Stance.DEFEND && Time.time - f.timeOfStanceChange > 60f)
        {
            ShowAttackTip();
            // Saved at once, so the tip is shown one time per campaign record and not once per
            // battle.
            CampaignData.hasShownAttackTip = true;
            CampaignData.Save();
        }
        if (!CampaignData.hasShownDefendTip && f.stance == Team.Stance.GARRISON && Time.time - f.timeOfStanceChange > 30f)
        {
            ShowDefendTip();
            CampaignData.hasShownDefendTip = true;
            CampaignData.Save();
        }
    }

    protected override void OnDestroy()
    {
        // A level that has already been replaced must leave its successor's reference alone.
        if (instance == this) instance = null;
    }

    internal static void ResetForTests()
    {
        instance = null;
        MINER_BUILD_TARGET = 5;
        ZUZUDIVARE_BUILD_TARGET = 3;
        VORIROVE_BUILD_TARGET = 3;
        VOZIRERE_BUILD_TARGET = 3;
        GIANT_BUILD_TARGET = 3;
        DUDOZEDI_BUILD_TARGET = 3;
    }
}

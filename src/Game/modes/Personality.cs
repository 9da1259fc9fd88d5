/*
 * Turns packaged opponent records into live components that change a level's enemy side and then
 * act in its battle. RegisterTemplates ties each packaged type to a template that LoadData checks
 * and Take fills, and Create instantiates one. The tournament level then calls Init, which merges
 * the opponent's values into the level's enemy settings and starts the spell timers, so it must
 * run before those settings are read. From then on OnFrame steers one enemy unit at a time through
 * UpdateUserControl and casts through CastSpells, except in tournament mode, where Init's changes
 * are the whole effect.
 */
using Ironvale.Engine;

/// <summary>
/// A computer opponent of the tournament ladder: its character, its statue, what it adds to the enemy side, and in a
/// battle the units it takes direct control of and the spells it casts. Each is packaged under "Personalities/".
/// </summary>
public class Personality : Component
{
    /// <summary>
    /// The member names are also keys: they form the record's file name, the template path, the
    /// statue path and the portrait's node name, so renaming one means renaming its assets too.
    /// </summary>
    public enum Type
    {
        FILLER = 0, PLAYER = 1, GRANDMA = 2, CHEERLEADER = 3, FOOTBALLER = 4, CLIMBER = 5, BIKER = 6, GOTH = 7, BRO = 8,
        SKATER = 9, NERD = 10, GAMER = 11, VEXMORE = 12, PRO = 13,
        /// <summary>
        /// Numbering runs on from 14, so FILLER2 is 15 and FILLER18 is 31. LoadAllData lists
        /// opponents in this numeric order.
        /// </summary>
        FILLER1 = 14, FILLER2, FILLER3, FILLER4, FILLER5, FILLER6, FILLER7, FILLER8, FILLER9, FILLER10, FILLER11,
        FILLER12, FILLER13, FILLER14, FILLER15, FILLER16, FILLER17, FILLER18,
    }

    public enum Tier { BOTTOM = 0, MID = 1, TOP = 2 }

    /// <summary>
    /// Init turns the skill into the pace of unit selection, and LIMITED also keeps the opponent
    /// from picking miners in passive mode.
    /// </summary>
    public enum UserControlSkill { LIMITED = 0, USES_IT_BUT_NOT_WELL = 1, PRO = 2 }

    public sealed class SpecialAbilityConfig
    {
        public ShopData.Item spell;
        public float timeToWaitBetweenCasts;
        /// <summary>
        /// A Time.time stamp, not a duration. Init overwrites whatever the record holds, and
        /// CastSpells moves it on after each cast.
        /// </summary>
        public float lastCastTime;
    }

    /// <summary>The colours of the opponent's own statue.</summary>
    public sealed class StatueLook
    {
        public required string stone;
        public required string stoneDark;
        public required string banner;
    }

    /// <summary>A personality as packaged ("Personalities/" + type name).</summary>
    public sealed class Data : IAssetRecord
    {
        public required Type type;
        public UserControlSkill userControlSkill = UserControlSkill.USES_IT_BUT_NOT_WELL;
        public required Tier tier;
        public float rating;
        public required string name;
        public string description = "";
        public required StatueLook statueLook;
        /// <summary>
        /// A bonus: Init adds it to the level's own enemy statue health, so 0 leaves that health as
        /// it was.
        /// </summary>
        public int statueHealth;
        public int startingGold;
        public int aiAttackMilitaryPopulationTarget = 10;
        public Unit.Type[] startingUnits = [];
        public Level.UnitOverrides[] customUnits = [];
        public Level.AiBuildTarget[] buildTargets = [];
        public Level.SpawnGroup[] spawnGroups = [];
        public Level.SpawnGroup desperationSpawnGroup = new();
        public List<string> startOfBattle = [], whenUsingGlobalSpells = [], aiHasAdvantage = [], aiHasJustLostAFairBitOfStatueHealth = [], aiWon = [], aiLost = [];
        public SpecialAbilityConfig[] specialAbilities = [];

        public void Check(AssetCheck check)
        {
            // PLAYER is refused here and skipped by LoadAllData and RegisterTemplates, so Template
            // finds nothing these methods registered for it.
            check.Require(type != Type.PLAYER, nameof(type), "PLAYER marks the player's place and has no personality");
            check.Require(!string.IsNullOrWhiteSpace(name), nameof(name), "no display name");
            foreach (var (what, c) in new[] { ("stone", statueLook.stone), ("stoneDark", statueLook.stoneDark), ("banner", statueLook.banner) })
                check.Require(Color.TryHex(c, out _), "statueLook." + what, $"colour '{c}' is not #rrggbb");
            check.Require(statueHealth >= 0, nameof(statueHealth), "must not be negative");
            check.Require(startingGold >= 0, nameof(startingGold), "must not be negative");
            check.Require(aiAttackMilitaryPopulationTarget >= 0, nameof(aiAttackMilitaryPopulationTarget), "must not be negative");
            for (int i = 0; i < buildTargets.Length; i++)
                check.Require(buildTargets[i].numberOfUnit >= 0, $"buildTargets[{i}].numberOfUnit", "must not be negative");
            // Infinity would pass the "0 or more" test, so IsFinite is needed to keep out a group
            // whose time never comes. NaN fails both tests.
            for (int i = 0; i < spawnGroups.Length; i++)
                check.Require(spawnGroups[i].time >= 0 && float.IsFinite(spawnGroups[i].time), $"spawnGroups[{i}].time", "must be a time of 0 or more");
            // With a wait of 0, CastSpells could find the spell due again on the very next frame,
            // so zero and negative waits are rejected.
            for (int i = 0; i < specialAbilities.Length; i++)
                check.Require(specialAbilities[i].timeToWaitBetweenCasts > 0f, $"specialAbilities[{i}].timeToWaitBetweenCasts", "needs a positive time between casts");
        }

        /// <summary>Every unit kind the record names.</summary>
        public IEnumerable<(string Field, Unit.Type Kind)> UnitKinds()
        {
            // The field text points at the exact entry, so the first unit of the third spawn group
            // comes out as "spawnGroups[2].units[0]". Entries are produced lazily, as the caller
            // enumerates.
            for (int i = 0; i < startingUnits.Length; i++) yield return ($"startingUnits[{i}]", startingUnits[i]);
            for (int i = 0; i < customUnits.Length; i++) yield return ($"customUnits[{i}].unit", customUnits[i].unit);
            for (int i = 0; i < buildTargets.Length; i++) yield return ($"buildTargets[{i}].unitType", buildTargets[i].unitType);
            for (int i = 0; i < spawnGroups.Length; i++)
                for (int j = 0; j < spawnGroups[i].units.Length; j++) yield return ($"spawnGroups[{i}].units[{j}]", spawnGroups[i].units[j]);
            for (int j = 0; j < desperationSpawnGroup.units.Length; j++) yield return ($"desperationSpawnGroup.units[{j}]", desperationSpawnGroup.units[j]);
        }
    }

    public const string FOLDER = "Personalities";
    public const string STATUE_FOLDER = "Statues/Personalities/";

    public Type type;
    public UserControlSkill userControlSkill = UserControlSkill.USES_IT_BUT_NOT_WELL;
    public Tier tier;
    public float rating;
    public string name = "";
    public string description = "";
    /// <summary>Template path of the opponent's statue; empty for the level's own.</summary>
    public string statue = "";
    public int statueHealth;
    public int startingGold;
    public int aiAttackMilitaryPopulationTarget;
    public Unit.Type[] startingUnits = [];
    public Level.UnitOverrides[] customUnits = [];
    public Level.AiBuildTarget[] buildTargets = [];
    public Level.SpawnGroup[] spawnGroups = [];
    public Level.SpawnGroup desperationSpawnGroup = new();
    public List<string> startOfBattle = [], whenUsingGlobalSpells = [], aiHasAdvantage = [], aiHasJustLostAFairBitOfStatueHealth = [], aiWon = [], aiLost = [];
    /// <summary>
    /// Init replaces this with 60, 30 or 10 seconds according to userControlSkill; it is the base
    /// from which the random waits are scaled.
    /// </summary>
    public float timeBetweenUnitSelections = 20f;
    /// <summary>
    /// An absolute time on the Time.time clock. It starts at 5, so a battle begun later than that
    /// has its first selection due at once.
    /// </summary>
    public float timeOfNextUserControlAction = 5f;
    /// <summary>
    /// Starts true, so a battle without barricades counts as a change of mode on the first update
    /// and goes through RefreshAiTimer.
    /// </summary>
    public bool wasInPassiveMode = true;
    /// <summary>
    /// Scratch list, cleared and refilled by each pick. Between picks it may still hold units that
    /// have since died.
    /// </summary>
    public List<Unit> listOfEligableUnits = new();
    public SpecialAbilityConfig[] specialAbilities = [];

    static float Now => Time.time;

    // ---- loading -----------------------------------------------------------------------------

    /// <summary>The packaged record of a type, checked; null (logged) when missing or broken.</summary>
    public static Data? LoadData(Type type)
    {
        var d = Resources.Load<Data>(FOLDER + "/" + type);
        if (d == null) return null;
        // One problem is enough to reject the record, but each is logged first so that a broken
        // file can be mended in one go.
        var problems = Validate(d, type.ToString());
        foreach (var p in problems) Debug.LogError("Personalities/" + type + ": " + p);
        return problems.Count == 0 ? d : null;
    }

    /// <summary>Every packaged personality that loads cleanly, by type order.</summary>
    public static List<Data> LoadAllData()
    {
        var list = new List<Data>();
        // Packaged is asked before LoadData, so types without a file are passed over without a
        // load attempt.
        foreach (var t in Enum.GetValues<Type>())
            if (t != Type.PLAYER && Packaged(t) && LoadData(t) is { } d) list.Add(d);
        return list;
    }

    /// <summary>
    /// Looks only for the file, not at its content: a broken record still counts as packaged, and
    /// LoadData is what rejects it.
    /// </summary>
    public static bool Packaged(Type type) => File.Exists(Path.Combine(Resources.Root, FOLDER, type + ".json"));

    /// <summary>What is wrong with a record, one line each (empty when it is sound).</summary>
    public static List<string> Validate(Data d, string fileName)
    {
        var check = new AssetCheck();
        d.Check(check);
        var p = check.Problems.Select(x => $"{x.Field}: {x.Problem}").ToList();
        // The template is keyed by the file's type while Take copies the type inside the record. A
        // mismatch would yield an opponent with another one's statue path and portrait, so it is
        // reported, ahead of the other problems.
        if (d.type.ToString() != fileName) p.Insert(0, $"type {d.type} does not match the file name");
        return p;
    }

    /// <summary>A live opponent made from its packaged record, or null when there is none.</summary>
    public static Personality? Create(string typeName) =>
        Enum.TryParse<Type>(typeName, false, out var t) && Enum.IsDefined(t) ? Create(t) : null;

    /// <summary>
    /// A null result is an ordinary outcome: the tournament level then applies no opponent and
    /// keeps its own enemy settings.
    /// </summary>
    public static Personality? Create(Type type)
    {
        var template = Template(type);
        return template == null ? null : SceneObject.Instantiate(template).GetComponent<Personality>();
    }

    /// <summary>The packaged opponent ("Personalities/" + type) as a template outside every scene, or null.</summary>
    public static SceneObject? Template(Type type)
    {
        // Registering on each lookup means callers need no set-up step; paths already registered
        // are skipped.
        RegisterTemplates();
        return Templates.Get(FOLDER + "/" + type);
    }

    /// <summary>Registers a template for every packaged personality (once per process; tests clear them).</summary>
    public static void RegisterTemplates()
    {
        foreach (var t in Enum.GetValues<Type>())
        {
            string path = FOLDER + "/" + t;
            // The Has test makes repeated calls harmless, and lets a call after the templates were
            // cleared register them again.
            if (t == Type.PLAYER || Templates.Has(path) || !Packaged(t)) continue;
            Templates.Register(path, () =>
            {
                var obj = SceneObject.CreateTemplate("Personality " + t);
                var p = obj.AddComponent<Personality>();
                if (LoadData(t) is { } d) p.Take(d);
                return obj;
            });
        }
    }

    /// <summary>Takes a private copy of a record's values.</summary>
    public void Take(Data source)
    {
        // The clone keeps this opponent's arrays and lists apart from the record's. That matters
        // for specialAbilities, whose lastCastTime is written during play.
        var d = Resources.Clone(source);
        type = d.type;
        userControlSkill = d.userControlSkill;
        tier = d.tier;
        rating = d.rating;
        name = d.name;
        description = d.description;
        // The path is derived from the type, not read from the record. The record's statueLook is
        // not copied either; the portrait code reads it from Data.
        statue = STATUE_FOLDER + d.type;
        statueHealth = d.statueHealth;
        startingGold = d.startingGold;
        aiAttackMilitaryPopulationTarget = d.aiAttackMilitaryPopulationTarget;
        startingUnits = d.startingUnits;
        customUnits = d.customUnits;
        buildTargets = d.buildTargets;
        spawnGroups = d.spawnGroups;
        desperationSpawnGroup = d.desperationSpawnGroup;
        startOfBattle = d.startOfBattle;
        whenUsingGlobalSpells = d.whenUsingGlobalSpells;
        aiHasAdvantage = d.aiHasAdvantage;
        aiHasJustLostAFairBitOfStatueHealth = d.aiHasJustLostAFairBitOfStatueHealth;
        aiWon = d.aiWon;
        aiLost = d.aiLost;
        specialAbilities = d.specialAbilities;
    }

    // ---- applying it -------------------------------------------------------------------------

    /// <summary>Applies the personality to the level's enemy settings.</summary>
    public virtual void Init(Level level)
    {
        Debug.Log("Init the personality");
        var e = level.enemyTeam;
        // Health, gold, starting units and spawn groups are added to the level's, while the attack
        // target, custom units and build targets replace them. A second Init on the same level
        // would add the first kind twice.
        e.statueHealth += statueHealth;
        e.startingGold += startingGold;
        e.aiAttackMilitaryPopulationTarget = aiAttackMilitaryPopulationTarget;
        e.startingUnits = [.. e.startingUnits, .. startingUnits];
        e.customUnits = Resources.Clone(customUnits);
        e.buildTargets = Resources.Clone(buildTargets);
        // Cloned because a level marks its groups as spawned while it runs; shared groups would
        // carry those marks back into the personality.
        e.spawnGroups = [.. e.spawnGroups, .. Resources.Clone(spawnGroups)];
        // Only the units are merged; the level's desperation group keeps its other settings.
        level.desperationSpawnGroup.units = [.. level.desperationSpawnGroup.units, .. desperationSpawnGroup.units];
        // Counting from now makes the first cast wait a full interval too, instead of falling due
        // as the battle opens.
        foreach (var s in specialAbilities) s.lastCastTime = Now;
        timeBetweenUnitSelections = userControlSkill switch
        {
            UserControlSkill.LIMITED => 60f,
            UserControlSkill.PRO => 10f,
            _ => 30f,
        };
    }

    /// <summary>The opponent's lines are never shown.</summary>
    public void Say(List<string> lines) { }

    protected override void OnFrame()
    {
        var game = Game.instance;
        // UpdateUserControl and the pick methods use the game and its enemy team without null
        // checks, so this guard must stay ahead of them. A time scale of 0 stops the opponent as
        // well.
        if (Time.timeScale == 0f || game == null || game.winningTeam != null || game.enemyTeam == null) return;
        // The ladder's battles run in the tournament slot, where the opponent acts through its additions alone.
        if (CampaignData.IsInTournamentMode()) return;
        UpdateUserControl();
        CastSpells(game.enemyTeam);
    }

    void CastSpells(Team enemy)
    {
        foreach (var s in specialAbilities)
        {
            // With a last cast at 10 s and a wait of 30 s, the spell is due on the first frame
            // after 40 s. A spell still active is held back even when due.
            if (!(Now - s.lastCastTime > s.timeToWaitBetweenCasts) || enemy.IsSpellActive(s.spell)) continue;
            var template = AssetCache.GetSpellPrefab(s.spell);
            var definition = template?.GetComponent<Spell>();
            // A refusal leaves lastCastTime alone, so a due spell is asked about again on the next
            // frame and goes off as soon as AiShouldCast agrees.
            if (template == null || definition == null || !definition.AiShouldCast(enemy)) continue;
            Spell.Cast(template, enemy);
            s.lastCastTime = Now;
        }
    }

    // ---- direct control ----------------------------------------------------------------------

    /// <summary>The opponent holds back while barricades stand between the armies.</summary>
    public bool IsInPassiveMode() => Game.instance is { } g && g.barricades.Count > 0;

    /// <summary>
    /// Can only bring the next action nearer. At 100 s with a base of 30 and a random value of 0.6
    /// the candidate is 109 s: a pending 130 becomes 109, a pending 104 stays.
    /// </summary>
    public void RefreshAiTimer() =>
        timeOfNextUserControlAction = Math.Min(Now + 0.5f * timeBetweenUnitSelections * Rand.Value, timeOfNextUserControlAction);

    public void PickAMinerToControl()
    {
        var enemy = Game.instance!.enemyTeam!;
        listOfEligableUnits.Clear();
        foreach (var u in enemy.units)
            if (u.type == Unit.Type.MINER && !u.IsDead()) listOfEligableUnits.Add(u);
        // With no living miner the current selection is left as it was.
        if (listOfEligableUnits.Count > 0) enemy.UnitSelected = listOfEligableUnits[Rand.Range(0, listOfEligableUnits.Count)];
    }

    public void PickAnAttackingUnitToControl()
    {
        var enemy = Game.instance!.enemyTeam!;
        listOfEligableUnits.Clear();
        var front = enemy.mostForwardUnit;
        if (front == null) return;
        // Only distance along X counts, to either side of the foremost unit, and the limit is
        // exclusive: with the front at 20, a unit at 13.5 qualifies and one at 13 does not.
        float fx = front.Transform.Position.X;
        foreach (var u in enemy.units)
            if (u.type is not (Unit.Type.MINER or Unit.Type.STATUE) && !u.IsDead() && MathF.Abs(u.Transform.Position.X - fx) < 7f)
                listOfEligableUnits.Add(u);
        if (listOfEligableUnits.Count > 0) enemy.UnitSelected = listOfEligableUnits[Rand.Range(0, listOfEligableUnits.Count)];
    }

    public void UpdateUserControl()
    {
        var game = Game.instance!;
        var enemy = game.enemyTeam!;
        float T = timeBetweenUnitSelections;
        float r = Rand.Value;

        var selected = enemy.UnitSelected;
        // Runs on each update, before the timer is looked at, so a dead unit is let go at once.
        // Outside the attack stance a hurt one is too: at 30 of 100 health with a threshold of
        // 0.4, 0.3 is below it and control ends.
        if (selected != null && (selected.IsDead() ||
            (enemy.stance != Team.Stance.ATTACK && selected.health / selected.maxHealth < selected.healthPercentageToSkirmishUntil)))
            enemy.UnitSelected = null;

        bool passive = IsInPassiveMode();
        if (passive != wasInPassiveMode)
        {
            RefreshAiTimer();
            wasInPassiveMode = passive;
        }

        // Having no units leaves the timer untouched, so an overdue pick happens as soon as one
        // appears.
        if (enemy.units.Count == 0 || !(Now > timeOfNextUserControlAction)) return;
        if (passive)
        {
            // Returns without setting a new time, so the action stays due. Once the barricades are
            // gone, RefreshAiTimer keeps that past time and an attacking unit is picked in the
            // same update.
            if (userControlSkill == UserControlSkill.LIMITED) return;
            PickAMinerToControl();
        }
        else
        {
            if (game.barricades.Count > 0) return;
            PickAnAttackingUnitToControl();
        }
        // The wait is half the base plus a random share of it: a base of 30 and r of 0.4 give 12 +
        // 15 = 27 s. It is set even when the pick found no unit.
        timeOfNextUserControlAction = Now + T * r + 0.5f * T;
    }
}

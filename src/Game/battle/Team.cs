/*
 * Runs one side's economy and army. QueueUnit takes gold and population up front and puts an entry
 * in buildQueue, DeQueueUnit gives both back, and UpdateBuildQueues counts down the head entry and
 * passes it to BuildUnit, which places the unit and adds it to units and its formation. Update
 * drives a step in a fixed order: formations, average army position, build queue, castle archers,
 * unit AI with the most forward unit, then a possible formation refresh. TeamAi reads the counters
 * and positions left here, so they have to stay in step with the units list. SetEnemy must link
 * the two sides before the opponent is read.
 */
using System.Globalization;
using System.Numerics;
using Ironvale.Engine;

/// <summary>One side of a battle: gold, population, build queue, units, stance.</summary>
public partial class Team
{
    public enum Stance { GARRISON = 0, DEFEND = 1, ATTACK = 2 }

    /// <summary>
    /// A value type: code that reads an entry from buildQueue gets a copy, so a changed entry must
    /// be stored back at its index.
    /// </summary>
    public struct UnitBuildQueue
    {
        public Unit.Type type;
        public float timeRemaining;
        public float buildTime;
    }

    public SceneObject? castle;
    public SceneObject? wall;
    public readonly List<Unit> units = new();
    /// <summary>
    /// Includes units still in the build queue, since QueueUnit reserves their places.
    /// militaryPopulation differs: it grows only when BuildUnit delivers a unit, and miners are
    /// left out.
    /// </summary>
    public int population;
    public int militaryPopulation;
    public int direction;
    public Team? enemyTeam;
    public int gold;
    public Statue? statue;
    public float timeOfStanceChange;
    public float lastProjectileLaunchTime;
    public float lastTeamDamagedTime;
    public readonly List<UnitBuildQueue> buildQueue = new();
    /// <summary>
    /// The constructor seeds a zero for every type, so the increments and decrements elsewhere
    /// never meet a missing key.
    /// </summary>
    public readonly Dictionary<Unit.Type, int> numberOfUnitsInBuildQueues = new();
    public Stance stance;
    public Level.TeamVariables? teamVariables;
    public Unit? mostForwardUnit;
    public float lastFormationUpdate;
    public float nextFormationUpdateDelay;
    public float lastAttackX;
    public float averageMilitaryPositionX;
    public int unitsLost;
    public readonly Dictionary<ShopData.Item, Spell> spells = new();
    public CastleArchers? castleArchers;
    Unit? unitSelected;

    /// <summary>
    /// The direction must be stored before statue.Init, which reads it to choose the health bar's
    /// colour and, on the main statue, the skin sash. The statue also joins units, so loops over
    /// that list meet it; its population is 0.
    /// </summary>
    public Team(SceneObject? castle, SceneObject? wall, int direction, Statue? statue, Level.TeamVariables? teamVariables)
    {
        stance = Stance.DEFEND;
        nextFormationUpdateDelay = 1f;
        this.castle = castle;
        this.wall = wall;
        this.direction = direction;
        this.statue = statue;
        gold = Game.STARTING_GOLD;
        if (statue != null)
        {
            statue.Init(this);
            units.Add(statue);
        }
        this.teamVariables = teamVariables;
        unitsLost = 0;
        foreach (Unit.Type t in Enum.GetValues<Unit.Type>()) numberOfUnitsInBuildQueues[t] = 0;
        castleArchers = CastleArchers.Create(this);
        if (wall != null)
            foreach (var r in wall.GetComponentsInChildren<Renderer>())
            {
                Game.SetRenderLayer(r.SceneObject, r.Transform.Position.Y);
                r.SortingLayer = Game.LAYER_STAGE;
            }
    }

    bool IsFriendly => direction > 0;

    /// <summary>
    /// The player's side pays the listed price; the other side's price is scaled by the difficulty,
    /// or left as it is when there is no game.
    /// </summary>
    float CostFactor => IsFriendly ? 1f : Game.instance?.difficultyModifers.unitCost ?? 1f;

    public Unit? UnitSelected
    {
        get => unitSelected;
        set
        {
            unitSelected?.SetStar(false);
            unitSelected = value;
            unitSelected?.SetStar(true);
        }
    }

    public float AverageMilitaryPositionX => averageMilitaryPositionX;

    public void SetEnemy(Team enemy) => enemyTeam = enemy;

    public int GetPopulation() => population;

    /// <summary>
    /// Counts living units only. Units waiting in the build queue are not included.
    /// </summary>
    public int NumberOfUnitsOfType(Unit.Type kind)
    {
        int n = 0;
        for (int i = 0; i < units.Count; i++)
            if (units[i].type == kind && !units[i].IsDead()) n++;
        return n;
    }

    public void QueueUnit(Unit.Type type)
    {
        var data = Unit.GetUnitData(type);
        if (data == null) return;
        bool friendly = IsFriendly;
        if (!friendly) Debug.LogError("QueueUnit Enemy=" + type);
        float f = CostFactor;
        // The unrounded price is compared with the gold, but the floor of it is charged. At 37.5,
        // a side with 37 gold is refused and one with 38 pays 37.
        float price = f * data.GetCost(friendly);
        bool tooExpensive = price > gold;
        // Landing exactly on the limit is allowed; only going past it is refused.
        bool tooMany = population + data.population > Game.POPULATION_LIMIT;
        if (friendly && (tooExpensive || tooMany))
        {
            var hud = Hud.instance;
            // When both gold and population fall short, only the gold display reacts.
            if (tooExpensive) hud?.goldAnimator.SetTrigger("NotEnough");
            else hud?.populationAnimator.SetTrigger("NotEnough");
            SoundSeam.PlayAtCamera("Error", 0.25f, 0, SoundSeam.MIXER_UI);
        }
        if (tooExpensive || tooMany) return;

        gold -= (int)MathF.Floor(price);
        population += data.population;
        if (population == Game.POPULATION_LIMIT && friendly)
            AchievementsData.Unlock(AchievementsData.AchievementType.MAX_POPULATION);

        float t = data.buildTime;
        if (friendly)
        {
            // The skin and avatar bonuses multiply: a 10 second giant takes 5 with a fast-building
            // skin, and 2.5 if the giant avatar applies too.
            if (SkinData.GetCurrentSkin(type).hasIncreasedBuildSpeed) t = data.buildTime * 0.5f;
            if (CampaignData.IsInTournamentMode())
            {
                var avatar = TournamentData.GetAvatarType();
                if (avatar == TournamentData.AvatarType.GIANT && type == Unit.Type.GIANT) t *= 0.5f;
                else if (avatar == TournamentData.AvatarType.ZUZUDIVARE && type == Unit.Type.ZUZUDIVARE) t *= 0.8f;
            }
        }
        buildQueue.Add(new UnitBuildQueue { type = type, timeRemaining = t, buildTime = t });
        numberOfUnitsInBuildQueues[type]++;
    }

    public void DeQueueUnit(Unit.Type type)
    {
        // Searches from the back, so the newest entry of the type is cancelled and the progress of
        // an older one at the head is kept. Without a match nothing changes.
        for (int i = buildQueue.Count - 1; i >= 0; i--)
        {
            var data = Unit.GetUnitData(buildQueue[i].type);
            if (data == null || data.type != type) continue;
            // The same floor as in QueueUnit, so the refund equals the charge as long as the cost
            // and the factor have not changed in between.
            gold += (int)MathF.Floor(CostFactor * data.GetCost(IsFriendly));
            population -= data.population;
            buildQueue.RemoveAt(i);
            numberOfUnitsInBuildQueues[type]--;
            return;
        }
    }

    public void UpdateBuildQueues()
    {
        if (buildQueue.Count == 0) return;
        var level = Level.instance;
        var head = buildQueue[0];
        float dt = Time.deltaTime;
        // Only the head entry loses time; the others wait. With hasInstantBuild the clock runs
        // five times as fast, so a 10 second unit takes about 2.
        head.timeRemaining -= level != null && level.hasInstantBuild ? 5f * dt : dt;
        buildQueue[0] = head;
        // A debug level finishes the head whatever time is left. At most one unit leaves the queue
        // per call.
        if (head.timeRemaining < 0f || level != null && level.isDebugLevel)
        {
            numberOfUnitsInBuildQueues[head.type]--;
            buildQueue.RemoveAt(0);
            // Passes false because QueueUnit has already counted the population; true would count
            // it twice.
            BuildUnit(head.type, false);
        }
    }

    public Unit? BuildUnit(Unit.Type unitType, bool includePopulation)
    {
        var unit = Unit.CreateUnit(unitType, this);
        if (unit == null) return null;
        units.Add(unit);
        FormationOf(unit).Add(unit);

        float cx = castle?.Transform.Position.X ?? 0f;
        var r = Rand.InsideUnitCircle;
        // Starts half a unit behind the castle, as seen from the side's direction, with a random
        // offset. With the castle at -20, direction 1 and a zero offset, x is -20.5 and the first
        // waypoint -17.5.
        float x = cx - 0.5f * direction + 2f * r.X;
        float y = (Game.BATTLEFIELD_TOP + Game.BATTLEFIELD_BOTTOM) / 2f + 2f * r.Y;
        unit.Transform.LocalPosition = new Vector3(x, y, 0f);

        unit.Init(this);
        unit.SetWaypoint(new Vector2(x + 3f * direction, y));

        var game = Game.instance;
        if (game != null)
        {
            unit.id = game.unitId++;
            unit.SceneObject.Name = unit.SceneObject.Name.Replace("Clone", unit.id.ToString(CultureInfo.InvariantCulture));
        }
        SortUnits();
        UpdateFormation();

        if (includePopulation) population += unit.population;
        if (unit.type != Unit.Type.MINER) militaryPopulation += unit.population;

        bool friendly = IsFriendly;
        if (friendly) unit.SetMultipliers(1f, 1f);
        else if (!CampaignData.IsInTournamentMode())
        {
            // A unit kind without an entry here gets no SetMultipliers call. If several entries
            // match, the last one wins.
            foreach (var o in teamVariables?.customUnits ?? [])
                if (o.unit == unit.type)
                {
                    unit.SetCustomSlots(o);
                    unit.SetMultipliers(o.healthMultiplier, o.damageMultiplier);
                }
        }
        else if (OnlineGameData.isAI)
        {
            foreach (var o in teamVariables?.customUnits ?? [])
                if (o.unit == unit.type)
                {
                    unit.SetCustomSlots(o);
                    // Against a computer opponent in a tournament the configured multipliers are
                    // upper ends: each is drawn between 1 and the entry's value.
                    unit.SetMultipliers(Rand.Range(1f, o.healthMultiplier), Rand.Range(1f, o.damageMultiplier));
                }
        }
        else
        {
            // The opponent's card names its skins; the card arrives with the online work.
            unit.SetMultipliers(1f, 1f);
        }

        if (friendly)
        {
            // The new unit is already in units, so it is part of the count. The test is for
            // equality, so it passes only when a new unit brings the living count to exactly that
            // number.
            if (unit.type == Unit.Type.MINER && NumberOfUnitsOfType(Unit.Type.MINER) == 8)
                AchievementsData.Unlock(AchievementsData.AchievementType.EIGHT_MINERS);
            else if (unit.type == Unit.Type.VOZIRERE && NumberOfUnitsOfType(Unit.Type.VOZIRERE) == 8)
                AchievementsData.Unlock(AchievementsData.AchievementType.PHALANX);
            else if (unit.type == Unit.Type.ARCHER && NumberOfUnitsOfType(Unit.Type.ARCHER) == 12)
                AchievementsData.Unlock(AchievementsData.AchievementType.ARCHER_CLAN);
        }
        return unit;
    }

    void SortUnits()
    {
        // Stable: units of one kind keep their building order. The list is sorted but for the unit just added, so an
        // insertion sort moves only that one.
        for (int i = 1; i < units.Count; i++)
        {
            var u = units[i];
            int k = (int)u.type, j = i - 1;
            if ((int)units[j].type <= k) continue;
            // The strict comparison stops at an equal type, which is what keeps the order stable.
            // With types 1, 3, 3, 2, both 3s shift right and the 2 lands at index 1.
            while (j >= 0 && (int)units[j].type > k)
            {
                units[j + 1] = units[j];
                j--;
            }
            units[j + 1] = u;
        }
    }

    public void RemoveUnit(Unit unit)
    {
        // A unit that is no longer listed ends the call here, so a repeated removal cannot lower
        // the population or raise unitsLost twice.
        if (!units.Remove(unit)) return;
        FormationOf(unit).Remove(unit);
        UpdateFormation();
        population -= unit.population;
        if (unit.type != Unit.Type.MINER) militaryPopulation -= unit.population;
        UpdateFormation();
        unitsLost++;
    }

    public bool Attack() => SetStance(Stance.ATTACK);
    public bool Defend() => SetStance(Stance.DEFEND);
    public bool Garrison() => SetStance(Stance.GARRISON);

    bool SetStance(Stance s)
    {
        // Repeating the current stance returns false and leaves timeOfStanceChange alone; true
        // means the stance really changed.
        if (stance == s) return false;
        stance = s;
        timeOfStanceChange = Time.time;
        UpdateFormation();
        return true;
    }

    /// <summary>
    /// Presence in the dictionary is what counts as active, so a finished spell must be taken out
    /// of it.
    /// </summary>
    public bool IsSpellActive(ShopData.Item item) => spells.ContainsKey(item);

    public Spell? GetSpell(ShopData.Item item) => spells.GetValueOrDefault(item);

    /// <summary>One physics step of the side.</summary>
    public void Update()
    {
        foreach (var f in formations.Values) f.Update();

        // The wall's position stands in while the side has no living military unit, so the average
        // always has a value.
        averageMilitaryPositionX = wall?.Transform.Position.X ?? 0f;
        float sumX = 0f;
        int military = 0;
        for (int i = 0; i < units.Count; i++)
        {
            var u = units[i];
            if (!u.IsMilitaryUnit() || u.IsDead()) continue;
            sumX += u.Transform.Position.X;
            military++;
        }
        if (military > 0) averageMilitaryPositionX = sumX / military;

        // Runs after the average and before the unit loop: a unit finished now takes part in this
        // step's AI but enters the average only in the next step.
        UpdateBuildQueues();
        castleArchers?.Update();

        // Stays null once a side has won, because the loop below is then skipped. Readers have to
        // check for null.
        mostForwardUnit = null;
        var game = Game.instance;
        if (game == null || game.winningTeam == null)
        {
            var level = Level.instance;
            for (int i = 0; i < units.Count; i++)
            {
                var u = units[i];
                bool controlled = u == game?.playerControlledUnit;
                bool held = level != null && (level.ShouldUnitCheer(u) || level.ShouldUnitStandStill(u));
                if (!controlled && !held) u.UpdateAi();
                // Multiplying by direction makes larger mean further forward for both sides: for
                // direction -1, positions 5 and 3 become -5 and -3, so 3 leads. Held and
                // player-controlled units take part too.
                if (mostForwardUnit == null || mostForwardUnit.Transform.Position.X * direction < u.Transform.Position.X * direction)
                    mostForwardUnit = u;
            }
        }

        if (stance is Stance.DEFEND or Stance.ATTACK)
        {
            float g = GetFormationPositionX();
            // Refreshes early when the formation position is more than 2 away from lastAttackX;
            // otherwise after a random delay of 1 to 6 seconds. A garrisoned side gets no refresh
            // here.
            if (Time.time - lastFormationUpdate > nextFormationUpdateDelay || MathF.Abs(lastAttackX - g) > 2f)
            {
                UpdateFormation();
                nextFormationUpdateDelay = 1f + 5f * Rand.Value;
            }
        }
    }
}

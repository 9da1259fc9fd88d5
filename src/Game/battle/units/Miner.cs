/*
 * Gives a side its income: a mining unit plus the AI that drives it. Each MinerAi.Update sends the
 * miner home, walks it to its mining spot or calls MineGold, which only plays the swing; gold
 * moves into goldInBag when Mine() runs for the hit. OnPhysicsStep then empties the bag near the
 * wall, so the AI steers home but leaves the drop to the unit. The AI's currentMine follows the
 * reserved spot, while the unit's targetMine is set when a swing is requested and is where Mine()
 * starts its search. Init has to come first, because it prepares bag size, rate and swing list.
 */
using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// The economic unit: walks to a mine, swings its pickaxe (each "Mine" event takes gold into the bag), carries the bag
/// home and drops the gold into its side's treasury at the wall.
/// </summary>
public class Miner : Unit
{
    public Mine? targetMine;
    public int amountMinedPerHit = 25;
    public int bagSize = 100;
    public int goldInBag;
    public float userControlledMiningMultiplier = 1.5f;
    public float minerBagUpgradePercentagePerLevel = 0.3f;
    public float minerMiningRateUpgradePercentagePerLevel = 0.3f;
    public SceneObject? hustleParticleEffect;
    public float miningRate = 1f;
    public string[] mineAnimations = [];
    public int originalBagSize;
    public float originalMiningRate;
    public SceneObject? goldCollectedBar;
    public Image? goldBar;

    /// <summary>The side's running gold rush spell's factors, or both 1 when it has none.</summary>
    public static (float miningSpeedIncrease, float miningBagCapacityIncrease) GoldRushOf(Team team) =>
        team.GetSpell(ShopData.Item.MINER_GOLD_RUSH) is MinerGoldRush rush
            ? (rush.miningSpeedIncrease, rush.miningBagCapacityIncrease)
            : (1f, 1f);

    static float Sign(float v) => v >= 0f ? 1f : -1f;

    AnimationState? State => skeletonAnimation != null && skeletonAnimation.IsValid ? skeletonAnimation.AnimationState : null;

    TrackEntry? Track0()
    {
        var e = State?.GetCurrent(0);
        return e == null || e.IsEmptyAnimation ? null : e;
    }

    bool GoldRushActive => team != null && team.IsSpellActive(ShopData.Item.MINER_GOLD_RUSH);

    /// <summary>
    /// The fallback factor of 1 from GoldRushOf would double the bag, so the GoldRushActive test is
    /// what keeps the plain size without a rush. With bagSize 100 and an increase of 0.5 the result
    /// is 150; fractions are rounded down.
    /// </summary>
    public int EffectiveBagSize => GoldRushActive ? (int)MathF.Floor(bagSize * (1f + GoldRushOf(team!).miningBagCapacityIncrease)) : bagSize;

    protected override Ai CreateAi() => new MinerAi(this);

    public override void Init(Team? team)
    {
        // The first Init saves the unupgraded values and later ones restore them, so upgrades
        // don't pile up when a unit is initialised again. Without this, a bag of 100 at level 2
        // would become 160 and then 256.
        if (!hasInited)
        {
            originalBagSize = bagSize;
            originalMiningRate = miningRate;
        }
        else
        {
            bagSize = originalBagSize;
            miningRate = originalMiningRate;
        }
        if (mineAnimations.Length == 0) mineAnimations = MineAnimationsOf(this);
        base.Init(team);
        if (team != null && skeletonAnimation != null && skeletonAnimation.IsValid)
            UnitArt.ApplySide(skeletonAnimation.Skeleton, team.direction);
        var game = Game.instance;
        if (team != null && game != null && team == game.friendlyTeam)
        {
            // Levels add up linearly on the base value: at level 2 a bag of 100 becomes 100 + 100
            // * 0.3 * 2 = 160, and a rate of 1 becomes 1.6.
            bagSize = (int)MathF.Floor(bagSize + bagSize * minerBagUpgradePercentagePerLevel * CampaignData.GetUpgradeLevel("miner_bag"));
            miningRate += miningRate * minerMiningRateUpgradePercentagePerLevel * CampaignData.GetUpgradeLevel("miner_pickaxe");
        }
        else if (team != null && game != null && team == game.enemyTeam && Level.instance != null)
        {
            // Multipliers of several matching entries stack, and the bag is cut to a whole number
            // after each: two entries of 1.5 take 100 to 150 and then 225.
            foreach (var o in Level.instance.enemyTeam.customUnits)
            {
                if (o.unit != Type.MINER) continue;
                bagSize = (int)(o.minerBagSizeMultiplier * bagSize);
                miningRate *= o.minerMiningRateMultiplier;
            }
        }
        goldCollectedBar?.SetActive(false);
        goldInBag = 0;
        // With no target, Mine() returns at once until MineGold has named a mine.
        targetMine = null;
    }

    /// <summary>The skeleton's swings: the animations whose names end in "Mine" or "Mine2" (the template may list them).</summary>
    static string[] MineAnimationsOf(Unit u)
    {
        // Init calls this before base.Init, so the skeleton is looked up here if the field is
        // still empty, and the result is kept in the field.
        if (u.skeletonAnimation == null) u.skeletonAnimation = u.GetComponentInChildren<SkeletonAnimation>(true);
        if (u.skeletonAnimation == null || !u.skeletonAnimation.IsValid) return [];
        // The hyphen matters: a name ending in "-Mine" or "-Mine2" matches and so does plain
        // "Mine", but plain "Mine2" does not.
        return u.skeletonAnimation.Skeleton.Data.Animations.Select(a => a.Name)
            .Where(n => n.EndsWith("-Mine", StringComparison.Ordinal) || n.EndsWith("-Mine2", StringComparison.Ordinal) || n == "Mine").ToArray();
    }

    // ---- mining --------------------------------------------------------------------------------

    public bool IsMining()
    {
        var e = Track0();
        // The last tenth of a swing no longer counts as mining, which lets CanRun release the
        // miner and MineGold pick a new swing before the clip has fully ended.
        return e != null && Array.IndexOf(mineAnimations, e.Name) >= 0 && e.AnimationTime < 0.9f * e.AnimationEnd;
    }

    /// <summary>
    /// The test is "at least", because a bag filled during a gold rush can exceed the size that
    /// applies afterwards: 140 gold in a bag of 100 is still full.
    /// </summary>
    public bool IsBagFull() => goldInBag >= EffectiveBagSize;

    /// <summary>
    /// Reach is measured from the skeleton when there is one, as in Mine(), so the AI's decision to
    /// stay and the hit itself agree on distance.
    /// </summary>
    public bool CanMine(Mine mine)
    {
        var from = skeletonRenderer != null ? skeletonRenderer.Transform.Position : Transform.Position;
        return Vector3.Distance(mine.Transform.Position, from) <= 1.5f;
    }

    /// <summary>Starts or keeps the swing while the miner stands on its spot.</summary>
    public void MineGold(Mine? mine)
    {
        if (mine == null) return;
        targetMine = mine;
        // Sign gives 1 for zero, so a mine at exactly the same X makes the miner face right. A
        // player-controlled miner keeps its own facing.
        if (!IsPlayerControlled) FaceDirection((int)Sign(mine.Transform.Position.X - Transform.Position.X));
        if (IsBagFull() || mineAnimations.Length == 0) return;
        // A swing under way is kept: picking anew each step would restart it before its hit.
        var playing = Track0();
        string swing = playing != null && IsMining() ? playing.Name : mineAnimations[Rand.Range(0, mineAnimations.Length)];
        // The rush adds to the upgraded rate, then selection multiplies the sum: rate 1.6 with a
        // rush of 0.5 gives 2.4, and 3.6 under the 1.5 selection multiplier.
        float rate = miningRate;
        if (GoldRushActive) rate += miningRate * GoldRushOf(team!).miningSpeedIncrease;
        float m = IsSideSelected ? userControlledMiningMultiplier : 1f;
        var cur = Track0();
        // The clip already playing gets the new speed directly, so a rush or selection that starts
        // or ends mid-swing takes effect at once.
        if (cur != null && cur.Name == swing) cur.TimeScale = rate * m;
        // IsMining ends at 90%, so this window only covers 85% to 90% of the clip, where swing is
        // still the name of the one playing. For a clip of 1 s that is 0.85 s to 0.9 s.
        if (cur != null && cur.AnimationTime > 0.85f * cur.AnimationEnd && IsMining())
        {
            PlayAnimation(swing, false, rate * m, 0, false);
            PlayAnimation(swing, false, rate * m, 0, true);
        }
        else PlayAnimation(swing, false, rate * m, 0, false);
    }

    /// <summary>One pickaxe hit (the "Mine" event).</summary>
    public override void Mine()
    {
        if (targetMine == null) return;
        var from = skeletonRenderer != null ? skeletonRenderer.Transform.Position : Transform.Position;
        // The hit goes to the closest mine, which may differ from the one the swing was started
        // for. The strict comparison below leaves targetMine in place on a tie.
        Mine nearest = targetMine;
        float best = Vector3.DistanceSquared(targetMine.Transform.Position, from);
        var mines = Game.instance?.mines;
        if (mines != null)
            foreach (var m in mines)
            {
                if (m == null || m.IsDestroyed) continue;
                float d = Vector3.DistanceSquared(m.Transform.Position, from);
                if (d < best)
                {
                    best = d;
                    nearest = m;
                }
            }
        // Reach is checked at the moment of the hit, so a miner that was moved away mid-swing gets
        // no gold, sound or spark.
        if (!CanMine(nearest)) return;
        var p = Transform.Position;
        SoundSeam.PlayRandomSound("PickAxe", p, 0.3f, true, 200, SoundSeam.MIXER_DUCK3);
        Game.SpawnEffect("Mine Spark", p + new Vector3(0.8f * Sign(nearest.Transform.Position.X - p.X), 0f, 0f));
        // The last hit takes only what still fits: with 90 of 100 in the bag, min(25, 10) asks for
        // 10. The bag then grows by what ExtractGold returns, not by the amount asked for.
        int amount = Math.Min(amountMinedPerHit, EffectiveBagSize - goldInBag);
        goldInBag += nearest.ExtractGold(amount);

        var game = Game.instance;
        if (IsBagFull() && team != null && game != null && team == game.friendlyTeam && CampaignData.IsInTournamentMode() &&
            TournamentData.GetAvatarType() == TournamentData.AvatarType.MINER)
        {
            // The bonus goes straight to the treasury while the bag stays full, so a bag of 100
            // pays 10 now and its 100 at the wall. Halves round to even: 125 gives 12.
            int bonus = (int)MathF.Round(goldInBag * 0.1f, MidpointRounding.ToEven);
            team.gold += bonus;
            ShowIncome(bonus);
        }
    }

    /// <summary>Empties the bag into the side's gold.</summary>
    public void DropOffGold()
    {
        if (team == null) return;
        Game.SpawnEffect("Gold Drop Off", Transform.Position + new Vector3(0f, 0.5f, 0f));
        int amount = goldInBag;
        team.gold += amount;
        SoundSeam.PlayRandomSound("CashGold", Transform.Position, 0.4f, true, 200, SoundSeam.MIXER_DUCK3);
        if (team == Game.instance?.friendlyTeam) ShowIncome(amount);
        // Emptying the bag is what stops OnPhysicsStep from paying the same gold again on the next
        // step near the wall.
        goldInBag = 0;
        if (IsPlayerControlled) AchievementsData.Unlock(AchievementsData.AchievementType.DROP_OFF_GOLD);
    }

    void ShowIncome(int amount)
    {
        if (!AssetCache.effects.ContainsKey("GoldIncome")) return;
        var fx = AssetCache.GetEffect("GoldIncome");
        var canvas = Game.instance?.screenSpaceCanvas;
        if (canvas != null) fx.SetParent(canvas, false);
        GetRendererBounds(out var centre, out float half);
        // The number appears above the middle of the body: a half extent of 0.9 lifts it by 0.5.
        fx.Transform.Position = new Vector3(centre.X, centre.Y + half / 1.8f, centre.Z);
        var text = fx.GetComponentInChildren<TextRenderer>(true);
        if (text != null) text.Text = "+" + amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void OnPhysicsStep()
    {
        base.OnPhysicsStep();
        if (team == null) return;
        if (hustleParticleEffect != null)
        {
            bool rush = GoldRushActive;
            // The active state is only written when it changes, but the render layer follows Y and
            // so is refreshed on every step while shown.
            if (hustleParticleEffect.ActiveSelf != rush) hustleParticleEffect.SetActive(rush);
            if (rush) Game.SetRenderLayer(hustleParticleEffect, Transform.Position.Y);
        }
        if (goldCollectedBar != null)
        {
            bool show = IsSideSelected;
            if (goldCollectedBar.ActiveSelf != show) goldCollectedBar.SetActive(show);
            if (show)
            {
                // The cast avoids integer division, which would show 0 for 50 of 100 instead of
                // 0.5; the size test avoids dividing by zero.
                if (goldBar != null) goldBar.FillAmount = EffectiveBagSize > 0 ? (float)goldInBag / EffectiveBagSize : 0f;
                Game.SetRenderLayer(goldCollectedBar, Transform.Position.Y);
            }
        }
        var wall = team.wall;
        // Only the X distance counts and any non-empty bag is dropped, so a partly filled bag pays
        // out too, whether the player or the AI walked the miner here.
        if (goldInBag != 0 && wall != null && MathF.Abs(Transform.Position.X - wall.Transform.Position.X) < 1f) DropOffGold();
    }

    // ---- movement ------------------------------------------------------------------------------

    public override bool CanRun()
    {
        if (IsStunned() || IsDead()) return false;
        if (State == null || Track0() == null) return true;
        if (IsAttacking(false)) return false;
        if (!IsMining()) return true;
        // A swing normally holds the miner in place. Only the garrison stance lets an AI miner
        // break it off; a player-controlled one waits until IsMining ends.
        return team != null && team.stance == Team.Stance.GARRISON && !IsPlayerControlled;
    }

    public override void UpdateDrag()
    {
        if (rigidbody2d == null) return;
        float since = Now - lastRunCommand;
        float drag;
        // Drag depends on the time since the last run command: running drag below 0.1 s, stopping
        // drag up to 1 s, static drag after that. The 0.75 for a selected side is skipped when
        // blocking drag applies.
        if (since < 0.1f) drag = IsBlocking() && blockingDrag != 0f ? blockingDrag : runningDrag * (IsSideSelected ? 0.75f : 1f);
        else drag = since > 1f ? staticDrag : stoppingDrag;
        rigidbody2d.drag = drag;
    }

    public override void Kill(bool isHeadShot, int dir, bool isSpearHeadShot)
    {
        base.Kill(isHeadShot, dir, isSpearHeadShot);
        goldCollectedBar?.SetActive(false);
        hustleParticleEffect?.SetActive(false);
    }

    // ---- attachments ---------------------------------------------------------------------------

    public override void SetSlotsFromCampaignData(Skeleton skeleton)
    {
        string skin = SkinData.GetCurrentSkin(Type.MINER).name;
        // Each slot follows its own upgrade, the weapon the pickaxe level and the bag the bag
        // level. A missing attachment is passed as an empty string rather than null.
        SetSlot(skeleton, SLOT_WEAPON, SkinData.GetAttachment(Brakmor.Skin.SkinableUnit.MINER, skin, SLOT_WEAPON, CampaignData.GetUpgradeLevel("miner_pickaxe")) ?? "");
        SetSlot(skeleton, SLOT_BAG, SkinData.GetAttachment(Brakmor.Skin.SkinableUnit.MINER, skin, SLOT_BAG, CampaignData.GetUpgradeLevel("miner_bag")) ?? "");
    }

    public override void SetSlot(Skeleton skeleton, string skinName)
    {
        SetSlot(skeleton, SLOT_WEAPON, SkinData.GetAttachment(Brakmor.Skin.SkinableUnit.MINER, skinName, SLOT_WEAPON, 0) ?? "");
        SetSlot(skeleton, SLOT_BAG, SkinData.GetAttachment(Brakmor.Skin.SkinableUnit.MINER, skinName, SLOT_BAG, 0) ?? "");
    }

    public override void SetSlotsForSkinSelect(Skeleton skeleton, Brakmor.Skin skin, int level)
    {
        SetSlotOnMenuSkeleton(skeleton, SLOT_WEAPON, SkinData.GetAttachment(Brakmor.Skin.SkinableUnit.MINER, skin.name, SLOT_WEAPON, level) ?? "");
        SetSlotOnMenuSkeleton(skeleton, SLOT_BAG, SkinData.GetAttachment(Brakmor.Skin.SkinableUnit.MINER, skin.name, SLOT_BAG, level) ?? "");
    }

}

/// <summary>The mining cycle: pick and reserve a mine, walk to the spot, swing, carry a full bag home.</summary>
public class MinerAi : Ai
{
    /// <summary>
    /// Change this through currentMine only; writing the field directly would leave MineSeam with
    /// the old mine.
    /// </summary>
    Mine? current;

    /// <summary>The mine whose spot the miner holds or walks to (the mine reads it to keep its spots honest).</summary>
    public Mine? currentMine
    {
        get => current;
        set
        {
            current = value;
            MineSeam.SetCurrentMine(unit, value);
        }
    }

    /// <summary>
    /// When false, Update skips mining and goes on to fighting and waypoints, though a full bag is
    /// still carried home first.
    /// </summary>
    public bool isAbleToMine = true;

    public MinerAi(Unit unit) : base(unit) => MineSeam.SetCurrentMine(unit, null);

    Miner M => (Miner)unit;

    public override void Update()
    {
        if (unit.team == null) return;
        UpdateMineTarget();
        float dir = Side.direction;
        var wall = Side.wall;
        float wallX = wall?.Transform.Position.X ?? 0f;
        // A part-filled bag is finished off only when home is close: with 25 gold the miner goes
        // home from 3 units away, but keeps mining from 10.
        if (M.IsBagFull() || (M.goldInBag >= 1 && MathF.Abs(X(unit) - wallX) < 4f))
        {
            // This runs against the side's direction without aiming at the wall; the drop happens
            // when OnPhysicsStep finds the miner within 1 unit of it.
            unit.Run(-dir * unit.runPower, 0f, true);
            return;
        }
        if (isAbleToMine && currentMine != null && Side.stance != Team.Stance.GARRISON)
        {
            UpdateMineTarget();
            if (currentMine == null) return;
            var spot = currentMine.GetMiningSpotForMiner(M);
            var p = unit.Transform.Position;
            // MineGold doesn't test distance itself, so the miner has to be within 0.1 of its
            // reserved spot before it is called.
            if (Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(spot.X, spot.Y)) < 0.1f) M.MineGold(currentMine);
            else RunToTarget(unit, new Vector2(spot.X, spot.Y), false);
            return;
        }
        // Without mining to do, the miner acts as a fighter: strike if possible, else chase a
        // target in range, else walk to the waypoint until it has been reached once.
        UpdateTarget();
        if (CanAttack(target, unit))
        {
            unit.Attack();
            return;
        }
        if (InAgroRange(target, unit))
        {
            RunToTarget(unit, GetTargetAttackSpot(target!, unit), false);
            return;
        }
        if (!reachedWaypoint)
        {
            RunToTarget(unit, waypoint, false);
            if (AtWaypoint(unit, waypoint)) reachedWaypoint = true;
        }
    }

    public override void RunToTarget(Unit unit, Vector2 point, bool adjustYEarly)
    {
        var p = unit.Transform.Position;
        float dx = point.X - p.X;
        // Vertical movement waits until the point is within 7 units in X, unless asked for early.
        // With runPower 10 and an offset of (8, 2) the force is (10, 0); at (3, 2) it is (10, 20).
        float yForce = adjustYEarly || MathF.Abs(dx) < 7f ? unit.runPower * (point.Y - p.Y) : 0f;
        // Within half a unit the push shrinks with the distance, so the miner settles on the point
        // instead of running past it: 0.2 away at runPower 10 gives 2.
        float xForce = MathF.Abs(dx) > 0.5f ? Sign(dx) * unit.runPower : unit.runPower * dx;
        unit.Run(xForce, yForce, true);
    }

    public void UpdateMineTarget()
    {
        if (currentMine != null && (currentMine.IsDestroyed || currentMine.gold <= 0)) currentMine = null;
        // A mine within reach is kept even if another is closer, which stops miners from switching
        // spots while they work.
        if (currentMine != null && M.CanMine(currentMine)) return;
        var mines = Game.instance?.mines;
        if (mines == null) return;
        Mine? best = null;
        float bestDistance = float.MaxValue;
        var p = unit.Transform.Position;
        foreach (var m in mines)
        {
            if (m == null || m.IsDestroyed || m.gold <= 0) continue;
            var q = m.Transform.Position;
            float d = Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(q.X, q.Y));
            // A later mine may be up to 20% farther and still win: after one at 10, one at 11.5 is
            // taken and becomes the new measure. The result therefore depends on list order.
            if ((best == null || d < 1.2f * bestDistance) && m.HasSpaceForMiner(M))
            {
                best = m;
                bestDistance = d;
            }
        }
        if (best != null && !best.MinerAlreadyHasSpot(M))
        {
            // The mine checks the holder's current mine when it sorts its spots: name it first.
            var previous = currentMine;
            currentMine = best;
            // If the reservation fails, the old mine is put back through the setter, so MineSeam
            // is restored as well.
            if (!best.ReserveSpotForMiner(M)) currentMine = previous;
        }
    }
}

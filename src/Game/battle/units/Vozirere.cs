/*
 * Implements a spear infantryman, its AI and the choice of look for the thrown spear. A throw
 * spans several calls: ThrowSpear starts the clip, Hit sees that clip playing and calls
 * SpawnSpear, which launches the projectile, empties the weapon slot and schedules PullOutSword.
 * From then on hasThrownSpear bars another throw until OnPhysicsStep finds a reason to call ReArm.
 * The flag hasHit limits a swing or throw to one effect. VozirereAi throws only after
 * EnableASingleSpearThrow has armed it.
 */
using System.Numerics;
using Ironvale.Engine;
using static KindSupport;

/// <summary>
/// The shield-and-spear infantry. It blocks whole blows by chance, advances behind its shield on melee targets and
/// can throw its spear (its AI once per Vozirere Madness, the player whenever it holds the spear); after a throw it
/// fights with a sword at a shorter reach until it re-arms inside its base, or after 10 s as a golden Vozirere or
/// under the Vozirere avatar.
/// </summary>
public partial class Vozirere : Unit
{
    public float shieldUpgradePercentagePerLevel = 0.2f;
    public float helmetUpgradePercentagePerLevel = 0.2f;
    public float spearDamageUpgradePercentagePerLevel = 0.2f;
    public float blockChanceUpgradePercentargePerLevel = 0.1f;
    public float originalVozirereBlockChance;
    public string sword = "sword";
    public string spearThrowAnimation = "Vozirere-Spear-Throw";
    public float vozirereBlockChance = 0.3f;
    public SceneObject? madnessEffect;
    public float spearDamage = 200f;
    /// <summary>
    /// Holds the attachment name found in the slot at the throw, so ReArm brings back the same
    /// spear the unit was dressed with.
    /// </summary>
    public string? spearToReattach;
    public string? swordToAttach;
    public bool hasThrownSpear;
    public float timeSpearThrown;

    /// <summary>Seconds after a throw at which the sword comes out.</summary>
    public const float SWORD_DELAY = 0.36666667f;
    public const float SPEAR_RETURN_TIME = 10f;

    bool MadnessActive => team != null && team.IsSpellActive(ShopData.Item.VOZIRERE_MADNESS);

    Slot? WeaponSlot => skeletonAnimation != null && skeletonAnimation.IsValid ? skeletonAnimation.Skeleton.FindSlot(SLOT_WEAPON) : null;

    protected override Ai CreateAi() => new VozirereAi(this);

    public override void Init(Team? team)
    {
        // The base keeps and restores damage and health; the block chance is this kind's own.
        if (!hasInited) originalVozirereBlockChance = vozirereBlockChance;
        else vozirereBlockChance = originalVozirereBlockChance;
        base.Init(team);
        if (team != null && IsFriendly(this))
        {
            int spear = CampaignData.GetUpgradeLevel("vozirere_spear");
            int shield = CampaignData.GetUpgradeLevel("vozirere_shield");
            int helmet = CampaignData.GetUpgradeLevel("vozirere_helmet");
            // Upgrades are worked out from the original values after base.Init has run, so they
            // don't compound when the unit is initialised again.
            attackDamage = MathF.Floor(originalAttackDamage + originalAttackDamage * spearDamageUpgradePercentagePerLevel * spear);
            // Shield and helmet add up: shield 2 and helmet 1 give 1 + 0.4 + 0.2 = 1.6 times the
            // original health. The same shield level lifts the block chance from 0.3 to 0.5.
            maxHealth = originalMaxHealth + originalMaxHealth * shieldUpgradePercentagePerLevel * shield +
                        originalMaxHealth * helmetUpgradePercentagePerLevel * helmet;
            vozirereBlockChance += blockChanceUpgradePercentargePerLevel * shield;
        }
        // Set after the upgrades, or the unit would start below its raised maximum.
        health = maxHealth;
        // Stays null when the skeleton has no such attachment; PullOutSword then does nothing and
        // HoldsSword goes by time instead.
        swordToAttach = skeletonAnimation != null && skeletonAnimation.IsValid &&
                        skeletonAnimation.Skeleton.GetAttachment(SLOT_WEAPON, sword) != null ? sword : null;
        hasThrownSpear = false;
        attackRangeMultiplier = 1f;
        // A call still pending from a throw before this Init must not fire into the unit's new
        // life.
        CancelInvoke(nameof(PullOutSword));
        madnessEffect?.SetActive(false);
    }

    // ---- blocking blows ------------------------------------------------------------------------

    public override void Damage(float amount, float direction, Unit? inflictor, bool isHeadShot, bool isBlockable, DAMAGE_TYPE damageType)
    {
        // An unblockable blow skips the roll. A blocked one is lost whole, because base.Damage
        // isn't reached; at 0.3 that is about three blockable blows in ten.
        if (isBlockable && Rand.Value < vozirereBlockChance)
        {
            ShowBlock(this);
            return;
        }
        base.Damage(amount, direction, inflictor, isHeadShot, isBlockable, damageType);
    }

    // ---- the spear -----------------------------------------------------------------------------

    public bool ThrowSpear()
    {
        if (!base.CanAttack() || hasThrownSpear) return false;
        // Hit returns early while this is set, so a flag left over from the last swing would keep
        // the spear from leaving the hand.
        hasHit = false;
        if (IsPlayerControlled) AchievementsData.Unlock(AchievementsData.AchievementType.THROW_A_SPEAR);
        PlayAnimation(spearThrowAnimation, false, 1f, 0, false);
        // True means the throwing clip has been requested; the spear itself leaves later, when Hit
        // runs.
        return true;
    }

    public bool IsThrowingSpear() => PlaysBefore(this, spearThrowAnimation, 0.95f);

    public void SpawnSpear()
    {
        float damage = spearDamage * (IsSideSelected ? userControlledDamageMultiplier : 1f);
        var spear = AssetCache.effects.ContainsKey("Spear") ? AssetCache.GetEffect("Spear") : null;
        if (spear != null)
        {
            spear.Transform.Position = SpearHandPosition();
            // The spear leaves 5 degrees above the horizontal, a direction of about (0.996,
            // 0.087). Facing left flips only X, so it still rises.
            float angle = 5f * MathF.PI / 180f;
            var direction = new Vector2(directionFacing * MathF.Cos(angle), MathF.Sin(angle));
            LaunchSpear(spear, damage, direction);
            spear.GetComponent<SpearUpgradePicker>()?.SetSpear(1);
        }
        if (team != null) team.lastProjectileLaunchTime = Now;
        var slot = WeaponSlot;
        // The name has to be read before the next line empties the slot, or there would be nothing
        // to put back.
        spearToReattach = slot?.AttachmentName;
        slot?.SetAttachment((string?)null);
        hasThrownSpear = true;
        timeSpearThrown = Now;
        // The shorter reach lasts until ReArm or Init sets the multiplier back to 1.
        attackRangeMultiplier = 0.85f;
        Invoke(nameof(PullOutSword), SWORD_DELAY);
    }

    /// <summary>Sets the projectile's damage, side and launch line and sends it off (the arrow code fills this in).</summary>
    partial void LaunchSpear(SceneObject spear, float damage, Vector2 direction);

    /// <summary>The throwing hand ("minerarm4") in world space, the skeleton's scale and facing applied.</summary>
    Vector3 SpearHandPosition()
    {
        var p = Transform.Position;
        if (skeletonAnimation == null || !skeletonAnimation.IsValid) return p;
        var bone = skeletonAnimation.Skeleton.FindBone("minerarm4");
        if (bone == null) return p;
        float sx = skeletonAnimation.Transform.LocalScale.X;
        // Only X is mirrored by facing, while the skeleton's X scale serves both axes. A bone at
        // 0.5 with scale 2 on a unit at 10 facing left lands at 9. Without a skeleton or bone, the
        // unit's own position is used.
        float x = bone.WorldX * sx * Sign(Transform.LocalScale.X) + p.X;
        float y = bone.WorldY * sx + p.Y;
        return new Vector3(x, y, p.Z);
    }

    public void PullOutSword()
    {
        var slot = WeaponSlot;
        // The sword goes only into an empty slot, so a spear that is already back in hand isn't
        // replaced.
        if (slot != null && slot.Attachment == null && swordToAttach != null) slot.SetAttachment(swordToAttach);
    }

    void ReArm()
    {
        var slot = WeaponSlot;
        if (slot != null && spearToReattach != null) slot.SetAttachment(spearToReattach);
        attackRangeMultiplier = 1f;
        hasThrownSpear = false;
    }

    /// <summary>
    /// Multiplying by the direction makes one comparison serve both sides: with direction -1, a
    /// wall at 10 and the unit at 12, -12 &lt; -10 holds. Without a wall the result is false.
    /// </summary>
    bool BehindOwnWall => team?.wall != null && Transform.Position.X * team.direction < team.wall.Transform.Position.X * team.direction;

    // A skeleton without a sword counts as holding one once the sword would be out.
    bool HoldsSword => swordToAttach != null ? WeaponSlot?.AttachmentName == swordToAttach : Now - timeSpearThrown > SWORD_DELAY;

    protected override void OnPhysicsStep()
    {
        if (madnessEffect != null)
        {
            bool madness = MadnessActive && !IsDead();
            if (madnessEffect.ActiveSelf != madness) madnessEffect.SetActive(madness);
            if (madness) Game.SetRenderLayer(madnessEffect, Transform.Position.Y);
        }
        if (BehindOwnWall)
        {
            if (!hasThrownSpear)
            {
                base.OnPhysicsStep();
                return;
            }
            // Re-arming at the base waits until the sword is out, so the weapon swap started by
            // the throw finishes first.
            if (HoldsSword)
            {
                ReArm();
                base.OnPhysicsStep();
                return;
            }
        }
        // Away from the base the spear comes back by time alone, and only for the two cases tested
        // below.
        if (hasThrownSpear && Now - timeSpearThrown > SPEAR_RETURN_TIME)
        {
            bool avatar = team != null && IsFriendly(this) && CampaignData.IsInTournamentMode() &&
                          TournamentData.GetAvatarType() == TournamentData.AvatarType.VOZIRERE;
            if (avatar || prefabType == Type.VOZIRERE_GOLD) ReArm();
        }
        base.OnPhysicsStep();
    }

    // ---- fighting ------------------------------------------------------------------------------

    public override void Attack()
    {
        // Checked here as well, so that a refused attack doesn't change the speed of whatever clip
        // is playing.
        if (!base.CanAttack()) return;
        base.Attack();
        // This has to follow base.Attack, since it sets the speed of the clip that is on track 0
        // by then.
        if (MadnessActive && Track(this, 0) is { } e)
            e.TimeScale = team?.GetSpell(ShopData.Item.VOZIRERE_MADNESS) is VozirereMadness madness ? madness.vozirereAttackSpeedIncrease : e.TimeScale;
    }

    public override void Hit()
    {
        if (hasHit) return;
        // The clip being played decides what the event means: a throw releases the spear, anything
        // else is a melee blow.
        if (IsThrowingSpear()) SpawnSpear();
        else
        {
            var friendly = Game.instance?.friendlyTeam;
            // The damage factor applies to the friendly side only, unlike the attack speed in
            // Attack. It falls back to 1, leaving the damage unchanged.
            float factor = team != null && team == friendly && friendly.IsSpellActive(ShopData.Item.VOZIRERE_MADNESS)
                ? (friendly.GetSpell(ShopData.Item.VOZIRERE_MADNESS) as VozirereMadness)?.vozirereDamageIncrease ?? 1f
                : 1f;
            HitWithDamage(factor * attackDamage);
        }
        hasHit = true;
    }

    public override void Kill(bool isHeadShot, int dir, bool isSpearHeadShot)
    {
        base.Kill(isHeadShot, dir, isSpearHeadShot);
        madnessEffect?.SetActive(false);
    }

    public override bool IsAttacking(bool checkIfCloseToFinishedAttacking)
    {
        if (!HasAnimation(this)) return false;
        // A throw blocks new attacks until 95% of its clip, other attacks until 80%; the parameter
        // has no influence.
        return IsThrowingSpear() || PlaysBefore(this, Clip.AnyAttack, 0.8f);
    }

    // ---- dress ---------------------------------------------------------------------------------

    public override void SetSlotsFromCampaignData(Skeleton skeleton)
    {
        // Other prefab types, such as the golden one, keep the look they came with.
        if (prefabType != Type.VOZIRERE) return;
        var skin = SkinData.GetCurrentSkin(type);
        Dress(skeleton, skin.name, CampaignData.GetUpgradeLevel("vozirere_spear"), CampaignData.GetUpgradeLevel("vozirere_helmet"),
            CampaignData.GetUpgradeLevel("vozirere_shield"));
    }

    public override void SetSlotsForSkinSelect(Skeleton skeleton, Brakmor.Skin skin, int level) => Dress(skeleton, skin.name, level, level, level);

    public override void SetSlot(Skeleton skeleton, string skinName) => Dress(skeleton, skinName, 0, 0, 0);

    void Dress(Skeleton skeleton, string skinName, int weapon, int helm, int shield)
    {
        DressSlot(this, skeleton, Brakmor.Skin.SkinableUnit.VOZIRERE, skinName, SLOT_WEAPON, weapon);
        DressSlot(this, skeleton, Brakmor.Skin.SkinableUnit.VOZIRERE, skinName, SLOT_HELMET, helm);
        // The shield is drawn through the arrow slot.
        DressSlot(this, skeleton, Brakmor.Skin.SkinableUnit.VOZIRERE, skinName, SLOT_ARROW, shield);
    }
}

/// <summary>The Vozirere's AI: a throw when Madness allows one, and its guard kept up while advancing on melee targets.</summary>
public class VozirereAi(Unit unit) : Ai(unit)
{
    /// <summary>
    /// One permission for one throw: it stays set until ThrowSpear succeeds, so a refused attempt
    /// can be repeated on a later update.
    /// </summary>
    public bool canThrowASpear;

    public void EnableASingleSpearThrow() => canThrowASpear = true;

    public override void Update()
    {
        if (target != null && canThrowASpear && unit is Vozirere v)
        {
            float dx = X(target) - X(unit);
            // The target must be in front, between 3 and 8 units away and within 0.5 in height.
            // ThrowSpear stands last because it starts the throw, which should only happen once
            // the other tests have passed.
            if (unit.directionFacing == Sign(dx) && MathF.Abs(dx) > 3f && MathF.Abs(dx) < 8f &&
                MathF.Abs(Y(target) - Y(unit)) < 0.5f && v.ThrowSpear())
                canThrowASpear = false;
        }
        base.Update();
    }

    public override void UpdateBlock()
    {
        // On the run, the guard stays down without a target or against archers and giants. In
        // other cases the unit blocks when threatened, unless it has to retreat.
        if (unit.IsRunning() && (target == null || target.type is Unit.Type.ARCHER or Unit.Type.GIANT or Unit.Type.GIANT_BOSS)) return;
        if (IsUnderThreat() && !NeedsToRunAway()) unit.Block();
    }
}

/// <summary>The thrown spear's looks by upgrade level: exactly one variant shows.</summary>
public class SpearUpgradePicker : Component
{
    public SceneObject[] spears = [];

    /// <summary>Shows the variant of the level; a level past the list shows the last one.</summary>
    public void SetSpear(int upgradeLevel)
    {
        if (spears.Length == 0) return;
        // With three variants, level 5 shows index 2 and a negative level shows index 0.
        int shown = Math.Clamp(upgradeLevel, 0, spears.Length - 1);
        for (int i = 0; i < spears.Length; i++) spears[i].SetActive(i == shown);
    }
}

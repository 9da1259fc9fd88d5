/*
 * Implements the bow unit and the decisions that drive it. ArcherAi.Update sets the aim and raises
 * or lowers the draw through Aim, DrawBowGradually and UnDrawBow, then either releases the shot or
 * moves the unit. Archer turns those calls into animation: OnFrame handles facing, legs and drag,
 * and OnLateFrame poses the draw and the aim bone. A release launches nothing itself; the arrow
 * leaves when the release clip reports its Hit. Both classes share hasReleased, hasShot and
 * drawPower, so a change to the bow cycle has to keep these in step with the clip on track 1.
 */
using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// The bow unit (the Vorirove), also the elite archer and the castle archers. The legs run, stand or walk on track 0
/// while the bow cycle plays on track 1: a draw held by hand (the animation stands still and is posed at the draw),
/// an aim bone eased toward the target angle, and a release whose "Hit" launches the arrow.
/// </summary>
public class Archer : Unit
{
    public float currentAim;
    public float targetAim;
    /// <summary>
    /// Together with hasShot this gives the state of the bow: both true is at rest or after the
    /// shot, both false is drawing, and released but not shot means the arrow waits for the clip's
    /// Hit.
    /// </summary>
    public bool hasReleased = true;
    public bool hasShot = true;
    /// <summary>
    /// Runs from 0 to 1. It outlives the release because SpawnArrow passes it to the arrow at the
    /// Hit; the next Attack or UnDrawBow sets it back to 0.
    /// </summary>
    public float drawPower;
    public float timeReleased;
    public float walkPower = 64f;
    public bool isCastleArcher;
    public bool isCastleArcherActivated;
    public int castleArcherAttackDamage;
    public float castleArcherUpgradePercentagePerLevel = 0.3f;
    public float archerDamageUpgradePercentagePerLevel = 0.3f;
    public float range = 15f;
    public float directionToShootArrow;
    public float castleArcherRange = 20f;
    public string[] castleArcherQuiverUpgrades = [];
    public string[] castleArcherHelmentUpgrades = [];

    public const string HOLD_ANIMATION = "Vorirove-Hold";
    public const string RUN_ANIMATION = "Vorirove-Run";
    public const string WALK_ANIMATION = "Vorirove-Walk";
    public const string WALK_BACKWARDS_ANIMATION = "Vorirove-Walk2";
    public const string AIM_BONE = "bone3";
    public const string BOW_HAND_BONE = "minerarm4";
    /// <summary>The draw takes the first 0.46 s of the bow animation; the release plays from 0.575 s.</summary>
    public const float DRAW_TIME = 0.46f, RELEASE_TIME = 0.575f, LOWER_TIME = 0.98f;

    /// <summary>
    /// Zero counts as positive, so a target at exactly the archer's x still yields a usable facing
    /// of 1 and not 0.
    /// </summary>
    static float Sign(float v) => v >= 0f ? 1f : -1f;
    static string Pick(string[] names) => names[Rand.Range(0, names.Length)];

    AnimationState? State => skeletonAnimation != null && skeletonAnimation.IsValid ? skeletonAnimation.AnimationState : null;

    /// <summary>
    /// An empty animation counts as nothing playing, so callers need only test for null.
    /// </summary>
    TrackEntry? Track(int track)
    {
        var e = State?.GetCurrent(track);
        return e == null || e.IsEmptyAnimation ? null : e;
    }

    float Speed => rigidbody2d != null ? rigidbody2d.velocity.Length() : 0f;

    protected override Ai CreateAi() => new ArcherAi(this);

    /// <summary>
    /// Clears isCastleArcher, so a castle archer has to be marked after this call. The upgrade
    /// levels go back to -1 to make the next damage query look them up again.
    /// </summary>
    public override void Init(Team? team)
    {
        base.Init(team);
        isCastleArcher = false;
        hasReleased = hasShot = true;
        drawPower = 0f;
        currentAim = targetAim = 0f;
        arrowUpgradeLevel = castleUpgradeLevel = -1;
        if (team != null && skeletonAnimation != null && skeletonAnimation.IsValid)
            UnitArt.ApplySide(skeletonAnimation.Skeleton, team.direction);
    }

    // ---- the bow cycle (track 1) ---------------------------------------------------------------

    /// <summary>A bow animation is current on track 1.</summary>
    public override bool IsAttacking(bool checkIfCloseToFinishing)
    {
        var e = Track(1);
        return e != null && (ClipOf(e.Animation) & Clip.Attack) != 0;
    }

    public override bool CanRun() => !IsStunned();

    public override bool CanReceiveReflectDamage() => !isCastleArcher;

    public bool UpdatePlayerInterface() => false;

    /// <summary>Starts drawing: the bow animation stands still on track 1 and the late frame poses the draw.</summary>
    public override void Attack()
    {
        if (IsAttacking(false) || IsStunned() || IsDead() || attackAnimations.Length == 0) return;
        var state = State;
        if (state == null) return;
        var anim = state.Data.FindAnimation(Pick(attackAnimations));
        if (anim == null) return;
        SoundSeam.PlayRandomSound("DrawBow", Transform.Position, 1f, true, 200, SoundSeam.MIXER_DUCK2);
        hasReleased = false;
        hasShot = false;
        var e = state.SetAnimation(1, anim, false);
        drawPower = 0f;
        // A time scale of 0 keeps the clip from running out, so IsAttacking stays true for as long
        // as the bow is held.
        e.TimeScale = 0f;
    }

    public void DrawBow(float power) => Draw(power, 0.2f);

    /// <summary>
    /// Each call closes 6 percent of the gap below half draw and 20 percent above it. Drawing
    /// toward 1 from 0, 12 calls pass 0.5 and 18 more pass 0.99; the call that starts the draw adds
    /// no power.
    /// </summary>
    public void DrawBowGradually(float power) => Draw(power, drawPower < 0.5f ? 0.06f : 0.2f);

    void Draw(float power, float f)
    {
        if (!IsAttacking(false))
        {
            Attack();
            return;
        }
        // During the release clip the call does nothing, so a new draw has to wait until that clip
        // has left track 1.
        if (hasReleased) return;
        drawPower = Mathf.Lerp(drawPower, power, f);
    }

    /// <summary>Shoots when drawn far enough; a weak draw is lowered without an arrow.</summary>
    public override void ReleaseAttack()
    {
        if (hasReleased) return;
        if (drawPower < 0.3f)
        {
            UnDrawBow();
            return;
        }
        var state = State;
        if (state == null || attackAnimations.Length == 0) return;
        var anim = state.Data.FindAnimation(Pick(attackAnimations));
        if (anim == null) return;
        SoundSeam.PlayRandomSound("ShootBow", Transform.Position, 1f, true, 200, SoundSeam.MIXER_DUCK2);
        state.ClearTrack(1);
        var e = state.SetAnimation(1, anim, false);
        e.TimeScale = IsSideSelectedArcher && GetCurrentSkin().hasUserControlledSpeedAndAttackSpeed ? USER_CONTROLLED_ATTACK_SPEED : 1f;
        // Skips the part of the clip where the string is pulled, since the held pose has already
        // shown it.
        e.TrackTime = RELEASE_TIME;
        QueueHold(state);
        timeReleased = Now;
        hasReleased = true;
        // Fixed at the release, so turning before the Hit does not send the arrow the other way.
        directionToShootArrow = directionFacing;
    }

    bool IsSideSelectedArcher => team != null && team.UnitSelected == this;

    /// <summary>
    /// The looping hold follows when the current clip ends; if the skeleton lacks that animation,
    /// nothing is queued.
    /// </summary>
    void QueueHold(AnimationState state)
    {
        var hold = state.Data.FindAnimation(HOLD_ANIMATION);
        if (hold != null) state.AddAnimation(1, hold, true, 0f);
    }

    /// <summary>The bow animation's "Hit": the arrow leaves, once per release. An archer never strikes in melee.</summary>
    public override void Hit()
    {
        // Ignores a Hit that comes before the release, and a second one from the same clip.
        if (!hasReleased || hasShot) return;
        hasShot = true;
        SpawnArrow();
    }

    /// <summary>Lowers the bow without shooting.</summary>
    public void UnDrawBow()
    {
        // The flags first: a lowered bow (both set) needs no look at the bow cycle.
        if ((hasReleased && hasShot) || !IsAttacking(false)) return;
        var state = State;
        if (state == null) return;
        var anim = state.Data.FindAnimation(Pick(attackAnimations));
        if (anim != null)
        {
            var e = state.SetAnimation(1, anim, false);
            e.TrackTime = LOWER_TIME;
            QueueHold(state);
        }
        // With both flags set, a Hit from the lowering clip finds the shot already spent and
        // launches nothing.
        hasReleased = hasShot = true;
        drawPower = 0f;
    }

    /// <summary>
    /// The angle is mirrored for a unit facing left, because the whole skeleton is flipped then.
    /// The facing at the moment of the call decides, and a positive targetAim points up on either
    /// side.
    /// </summary>
    public void Aim(float angle) => targetAim = directionFacing == 1f ? angle : -angle;

    public bool IsAimed() => MathF.Abs(targetAim - currentAim) < 3f;
    /// <summary>
    /// The draw closes a fraction of the gap at each step and only creeps up on 1, hence the test
    /// against 0.99.
    /// </summary>
    public bool IsBowDrawn() => drawPower > 0.99f;
    public bool IsDrawingBowBack() => !hasReleased && IsAttacking(false);
    public bool IsReloading() => hasReleased && IsAttacking(false);

    /// <summary>Poses the skeleton at the current draw: the bow animation at drawPower x 0.46 s.</summary>
    public void UpdateDrawBack()
    {
        if (skeletonAnimation == null || !skeletonAnimation.IsValid || attackAnimations.Length == 0) return;
        var anim = skeletonAnimation.Skeleton.Data.FindAnimation(Pick(attackAnimations));
        anim?.ApplyLater(skeletonAnimation.Skeleton, drawPower * DRAW_TIME, false, 1f, true);
    }

    // The aim bone and the skeleton it was found in (a skeleton keeps its bones).
    Skeleton? aimBoneOf;
    Bone? aimBone;

    /// <summary>Eases the aim toward its target and turns the aim bone; the bone keeps it over every later pose.</summary>
    public void UpdateAim()
    {
        var state = State;
        if (IsStunned())
        {
            state?.ClearTrack(1);
            return;
        }
        // The aim eases by 10 percent while drawing or holding, and by another 5 percent once half
        // a second has passed since the release. When both apply, 0.9 x 0.95 leaves 85.5 percent
        // of the gap. Right after a release neither applies until the hold begins, so the aim
        // stays where the shot was taken.
        if (!hasReleased || Track(1)?.Name == HOLD_ANIMATION) currentAim = Mathf.Lerp(currentAim, targetAim, 0.1f);
        if (Now - timeReleased > 0.5f) currentAim = Mathf.Lerp(currentAim, targetAim, 0.05f);
        if (skeletonAnimation == null || !skeletonAnimation.IsValid) return;
        var skeleton = skeletonAnimation.Skeleton;
        // The search is repeated only for a different skeleton; a bone that was not found is
        // remembered as null too.
        if (!ReferenceEquals(skeleton, aimBoneOf))
        {
            aimBone = skeleton.FindBone(AIM_BONE);
            aimBoneOf = skeleton;
        }
        var bone = aimBone;
        if (bone == null) return;
        bone.RotationOverride = currentAim;
        skeleton.UpdateWorldTransform();
    }

    // ---- the arrow -----------------------------------------------------------------------------

    // The upgrade levels the damage reads, looked up once a life (a lookup reloads the save slot; the levels only
    // change between battles); -1 until first asked.
    int arrowUpgradeLevel = -1, castleUpgradeLevel = -1;

    /// <summary>
    /// Only the friendly team gets upgrades; other archers deal their base damage rounded down.
    /// With base 10, 0.3 per level and level 2 the result is 10 + 10 x 0.3 x 2 = 16.
    /// </summary>
    public int GetAttackDamage()
    {
        var game = Game.instance;
        if (team == null || game == null || team != game.friendlyTeam)
            return (int)MathF.Floor(isCastleArcher ? castleArcherAttackDamage : attackDamage);
        float b, p;
        int level;
        if (isCastleArcher)
        {
            b = castleArcherAttackDamage;
            p = castleArcherUpgradePercentagePerLevel;
            if (castleUpgradeLevel < 0) castleUpgradeLevel = CampaignData.GetUpgradeLevel("castle_archer");
            level = castleUpgradeLevel;
        }
        else
        {
            b = attackDamage;
            p = archerDamageUpgradePercentagePerLevel;
            if (arrowUpgradeLevel < 0) arrowUpgradeLevel = CampaignData.GetUpgradeLevel("vorirove_arrow");
            level = arrowUpgradeLevel;
        }
        return (int)MathF.Floor(b + b * p * level);
    }

    public void SpawnArrow()
    {
        if (!AssetCache.effects.ContainsKey("Arrow")) return;
        var obj = AssetCache.GetEffect("Arrow");
        var arrow = obj.GetComponent<Arrow>();
        if (arrow == null) return;
        arrow.damage = GetAttackDamage();
        arrow.team = team;
        arrow.launchY = Transform.Position.Y;

        if (isCastleArcher) arrow.AttachFlame();

        obj.Transform.Position = HandPosition(BOW_HAND_BONE);

        // Scatters the angle by up to a tenth either way, then turns it into radians: an aim of 20
        // degrees leaves between 18 and 22. The scatter grows with the angle, so a flat shot
        // hardly varies.
        float a = currentAim * (0.9f + 0.2f * Rand.Value) * (MathF.PI / 180f);
        arrow.Init(new Vector2(directionToShootArrow * MathF.Cos(a), MathF.Sin(a)), drawPower, this);
        if (team != null) team.lastProjectileLaunchTime = Now;
        HandProjectileToControls(obj);
    }

    // ---- each frame ----------------------------------------------------------------------------

    protected override void OnFrame()
    {
        if (Game.instance == null) return;
        var state = State;
        if (EndOfGameAnimationUpdate())
        {
            state?.ClearTrack(1);
            return;
        }
        // Clearing the track comes before IsDrawingBowBack is read. The flags stay as they were,
        // but without a bow clip a broken-off draw no longer counts as drawing.
        if (IsDead() || IsStunned()) state?.ClearTrack(1);
        UpdateHealthBar();
        bool drawing = IsDrawingBowBack();
        // Nothing below changes the body's velocity before the legs read it.
        float speed = Speed;
        // Turns toward the run only while really moving on a recent command. An archer that is
        // drawing keeps facing its target, even when it backs away.
        if (speed > 0.2f && Now - lastRunCommand < 0.5f && !drawing) directionFacing = intendedRunDirection;

        if (skeletonAnimation != null && skeletonAnimation.IsValid) skeletonAnimation.Skeleton.FlipX = directionFacing == -1f;
        if (skeletonRenderer != null) UpdateDepthLook(skeletonRenderer, Transform.Position.Y);

        if (state != null && CanRun()) UpdateLegs(drawing, speed);
        if (state != null && Track(0) == null) PlayStand();

        var pos = Transform.Position;
        if (pos.Y > Game.BATTLEFIELD_TOP) Transform.Position = new Vector3(pos.X, Game.BATTLEFIELD_TOP, pos.Z);
        else if (pos.Y < Game.BATTLEFIELD_BOTTOM) Transform.Position = new Vector3(pos.X, Game.BATTLEFIELD_BOTTOM, pos.Z);
        SwitchOffBodyCollider();
        if (rigidbody2d != null)
        {
            float since = Now - lastRunCommand;
            // Drag depends on the age of the last run command: running below 0.1 s, stopping up to
            // 1 s, static after that.
            rigidbody2d.drag = since < 0.1f ? runningDrag : since > 1f ? staticDrag : stoppingDrag;
        }
        ApplyLifeSteal();
    }

    void UpdateLegs(bool drawing, float speed)
    {
        var t0 = Track(0);
        bool running = t0 != null && ((ClipOf(t0.Animation) & Clip.Run) != 0 || IsWalk(t0.Animation));
        if (running)
        {
            // Stopping needs a speed below 0.1 while starting needs more than 0.15, so the legs do
            // not flicker in between: at 0.12 a running archer runs on and a standing one stays
            // put.
            if (speed < 0.1f) PlayStand();
            else if (!drawing) PlayAnimation(RUN_ANIMATION, true, runModifier, 0, false);
            else PlayWalk();
            return;
        }
        if (speed > 0.15f && Now - lastRunCommand < 0.5f)
        {
            if (drawing) PlayWalk();
            else
            {
                var e = PlayAnimation(RUN_ANIMATION, true, runModifier, 0, false);
                // A random start in the clip keeps archers that set off together from stepping in
                // unison.
                if (e != null) e.TrackTime = Rand.Value;
            }
            return;
        }
        if (!IsInUnitSelectAnimation()) PlayStand();
    }

    // The last animation asked about by IsWalk and the answer.
    Animation? walkSeenAnim;
    bool walkSeenIs;

    bool IsWalk(Animation a)
    {
        if (!ReferenceEquals(a, walkSeenAnim))
        {
            walkSeenIs = a.Name == WALK_ANIMATION || a.Name == WALK_BACKWARDS_ANIMATION;
            walkSeenAnim = a;
        }
        return walkSeenIs;
    }

    void PlayWalk()
    {
        float vx = rigidbody2d?.velocity.X ?? 0f;
        // Facing right with a negative x velocity means backing away, which picks the backwards
        // walk.
        PlayAnimation(directionFacing != Sign(vx) ? WALK_BACKWARDS_ANIMATION : WALK_ANIMATION, true, runModifier, 0, false);
    }

    void PlayStand()
    {
        var list = IsBlocking() && standWhileBlockingAnimations.Length > 0 ? standWhileBlockingAnimations : standAnimations;
        PlayOneOf(list, 1f);
    }

    /// <summary>
    /// The draw pose comes before UpdateAim, so the aim rotation is laid over the pose of this
    /// frame. With no bow clip on track 1 the hold is started there.
    /// </summary>
    protected override void OnLateFrame()
    {
        if (Game.instance == null || IsDead()) return;
        // IsDrawingBowBack is !hasReleased && IsAttacking: the bow cycle is asked once.
        if (!IsAttacking(false)) PlayAnimation(HOLD_ANIMATION, true, 1f, 1, false);
        else if (!hasReleased) UpdateDrawBack();
        UpdateAim();
    }

    // ---- run -----------------------------------------------------------------------------------

    /// <summary>An archer with a drawn bow walks slowly.</summary>
    public override void Run(float x, float y, bool shouldFaceDirection)
    {
        if (IsDrawingBowBack())
        {
            // The limit applies to each axis by itself: with a walkPower of 64, a run of (200, 30)
            // becomes (64, 30).
            x = Math.Clamp(x, -walkPower, walkPower);
            y = Math.Clamp(y, -walkPower, walkPower);
        }
        base.Run(x, y, shouldFaceDirection);
    }

    // ---- attachments ---------------------------------------------------------------------------

    /// <summary>The entry for an upgrade level; a level past the end takes the last entry.</summary>
    public static string UpgradeAttachment(string[] upgrades, int level) =>
        upgrades.Length == 0 ? "" : upgrades[Math.Clamp(level, 0, upgrades.Length - 1)];

    public override void SetSlotsFromCampaignData(Skeleton skeleton)
    {
        // A castle archer's helmet and quiver follow the castle upgrade and not the chosen skin,
        // which is also why SetSlot with a skin name leaves it alone.
        if (isCastleArcher)
        {
            int level = CampaignData.GetUpgradeLevel("castle_archer");
            SetSlot(skeleton, SLOT_HELMET, UpgradeAttachment(castleArcherHelmentUpgrades, level));
            SetSlot(skeleton, SLOT_QUIVER, UpgradeAttachment(castleArcherQuiverUpgrades, level));
            return;
        }
        var quiver = SkinData.GetAttachment(Brakmor.Skin.SkinableUnit.ARCHER, SkinData.GetCurrentSkin(type).name, SLOT_QUIVER,
            CampaignData.GetUpgradeLevel("vorirove_arrow"));
        SetSlot(skeleton, SLOT_QUIVER, quiver ?? "");
    }

    public override void SetSlot(Skeleton skeleton, string skinName)
    {
        if (isCastleArcher) return;
        SetSlot(skeleton, SLOT_QUIVER, SkinData.GetAttachment(Brakmor.Skin.SkinableUnit.ARCHER, skinName, SLOT_QUIVER, 0) ?? "");
    }

    public override void SetSlotsForSkinSelect(Skeleton skeleton, Brakmor.Skin skin, int level) =>
        SetSlotOnMenuSkeleton(skeleton, SLOT_QUIVER, SkinData.GetAttachment(Brakmor.Skin.SkinableUnit.ARCHER, skin.name, SLOT_QUIVER, level) ?? "");
}

/// <summary>
/// The archer's decisions: a ballistic aim with a lead on moving targets, drawing while a target is within range plus
/// 2, releasing only fully drawn and aimed, keeping 3 from the target, and kiting under a strong computer hand.
/// </summary>
public class ArcherAi : Ai
{
    public bool isAiming;
    /// <summary>
    /// Moves only while not aiming, so it marks when the current aim began. For 2 s from then
    /// ShouldAim and InAgroRange hold on to any target, whatever its distance, which stops the bow
    /// from going up and down at the edge of the range.
    /// </summary>
    public float lastNotAimingTime;

    /// <summary>The launch speed the aim assumes: the arrow's default speed at full draw.</summary>
    public const float LAUNCH_SPEED = 15f;

    public ArcherAi(Unit unit) : base(unit) { }

    // The physics of the unit's own world, found on first use (the aim reads its gravity every step).
    PhysicsWorld2D? physics;

    float GravityY
    {
        get
        {
            if (physics == null)
            {
                var w = unit.SceneObject?.World;
                // Without a world the global gravity answers and nothing is stored, so the next
                // read tries again.
                if (w == null) return Physics2D.gravity.Y;
                physics = w.System<PhysicsWorld2D>();
            }
            return physics.Gravity.Y;
        }
    }

    // The formation row's y, remembered for the row and column size it was worked out for.
    int rowYRow = -1, rowYCount = -1;
    float rowY;

    float RowY()
    {
        if (rowInFormation != rowYRow || unitsInColumn != rowYCount)
        {
            rowY = Team.GetYPositionFromRow(rowInFormation, unitsInColumn);
            rowYRow = rowInFormation;
            rowYCount = unitsInColumn;
        }
        return rowY;
    }

    Archer Bow => (Archer)unit;
    bool IsCastle => Bow.isCastleArcher;

    public float GetRange() => IsCastle ? Bow.castleArcherRange : Bow.range;

    /// <summary>One unit behind the side's wall.</summary>
    public float WallPositionX() => (Side.wall?.Transform.Position.X ?? 0f) - Side.direction;

    /// <summary>
    /// A side without a wall counts as having one at x 0.
    /// </summary>
    float WallX => Side.wall?.Transform.Position.X ?? 0f;

    /// <summary>
    /// The low launch angle (degrees) of a projectile of speed v that lands at the given horizontal distance at launch
    /// height; negative under the world's downward gravity. Unreachable distances answer 0 and not able.
    /// </summary>
    public static float AimAngle(float distance, out bool isAbleToHitTarget, float v) =>
        AimAngle(distance, out isAbleToHitTarget, v, Physics2D.gravity.Y);

    /// <summary>The same under gravity <paramref name="g"/>.</summary>
    public static float AimAngle(float distance, out bool isAbleToHitTarget, float v, float g)
    {
        isAbleToHitTarget = true;
        if (distance == 0f) return 0f;
        // The term under the root is negative when the distance exceeds v squared over g: with v
        // 15 and g -10 the reach ends at 22.5.
        float d = v * v * v * v - g * g * distance * distance;
        if (d < 0f)
        {
            isAbleToHitTarget = false;
            return 0f;
        }
        // The plus before the root picks the flatter of the two possible arcs. With v 15, g -10
        // and distance 10 the term is 50625 - 10000, its root about 201.6, and atan2(-100, 426.6)
        // gives about -13.2 degrees.
        return MathF.Atan2(g * distance, v * v + MathF.Sqrt(d)) * 57.29578f;
    }

    public bool ShouldAim(Unit? target, Unit unit)
    {
        if (target == null) return false;
        if (isAiming && Now - lastNotAimingTime < 2f) return true;
        if (!IsCastle && (Side.stance == Team.Stance.GARRISON || NeedsToRunAway())) return false;
        // The 2 extra units let the bow go up before the target is close enough to shoot.
        return MathF.Abs(X(target) - X(unit)) < GetRange() + 2f;
    }

    public override bool InAgroRange(Unit? target, Unit unit)
    {
        if (target == null) return false;
        if (isAiming && Now - lastNotAimingTime < 2f) return true;
        if (!IsCastle && (Side.stance == Team.Stance.GARRISON || NeedsToRunAway())) return false;
        return MathF.Abs(X(target) - X(unit)) < GetRange();
    }

    public override bool CanAttack(Unit? target, Unit unit)
    {
        if (target == null) return false;
        if (!IsCastle && Side.stance == Team.Stance.GARRISON) return false;
        if (IsCastle && !Bow.isCastleArcherActivated) return false;
        if (!IsCastle && NeedsToRunAway()) return false;
        float dir = Side.direction;
        var up = unit.Transform.Position;
        if (IsCastle)
        {
            // A castle archer shoots only from its post, within 0.2 of the spot behind the wall;
            // the others have to be past the wall on the enemy's side.
            if (MathF.Abs(up.X - WallPositionX()) >= 0.2f) return false;
        }
        else if (WallX * dir > up.X * dir) return false;
        var tp = target.Transform.Position;
        if (MathF.Abs(up.X - tp.X) < 0.8f) return false;
        if (target.type != Unit.Type.BARRICADE)
        {
            bool movingVertically = target.rigidbody2d != null && MathF.Abs(target.rigidbody2d.velocity.Y) > 1f;
            // The target must stand nearly level with the archer, within 0.1. One moving up or
            // down faster than 1 gets 0.6, as it would seldom be caught in the narrow band; a
            // barricade skips the test.
            if (!(MathF.Abs(tp.Y - up.Y) < (movingVertically ? 0.6f : 0.1f))) return false;
        }
        return MathF.Abs(tp.X - up.X) < GetRange();
    }

    public bool ShouldKite()
    {
        if (!IsBeingUserControlledByPro()) return false;
        // With its back less than 3 from its own wall the archer stops retreating.
        if (MathF.Abs(X(unit) - WallX) < 3f || target == null) return false;
        float dx = MathF.Abs(X(target) - X(unit));
        if (dx < 4f) return true;
        // Between shots it also backs off from farther targets, up to 90 percent of the range,
        // which is 13.5 for 15.
        return Bow.hasReleased && Bow.IsAttacking(false) && dx < Bow.range * 0.9f;
    }

    public override Vector2 GetTargetAttackSpot(Unit target, Unit unit)
    {
        // Tells which side of the target the archer is on, so the spot lies on that side and it
        // never has to run through the enemy.
        float s = Sign(X(unit) - X(target));
        float x;
        float dir = Side.direction;
        if (IsCastle) x = WallPositionX();
        else if (ShouldKite()) x = X(target) + s * GetRange() * 0.9f;
        else
        {
            x = X(target) + s * 3f;
            float dx = MathF.Abs(X(target) - X(unit));
            // If it is already in range, not too close and past its wall, it keeps its x and only
            // lines up in y.
            if (dx < GetRange() && dx > 0.9f && WallX * dir < X(unit) * dir) x = X(unit);
        }
        float y = !IsCastle && target.type == Unit.Type.BARRICADE ? Y(unit) : Y(target);
        return new Vector2(x, y);
    }

    public override void RunToTarget(Unit unit, Vector2 point, bool adjustYEarly) => Run(unit, point, adjustYEarly, true);

    public void RunToTargetCastleArcher(Unit unit, Vector2 point, bool adjustYEarly) => Run(unit, point, adjustYEarly, false);

    static void Run(Unit unit, Vector2 point, bool adjustYEarly, bool face)
    {
        var p = unit.Transform.Position;
        float dx = point.X - p.X;
        // Unless told to adjust early, the unit changes its y only within 7 of the point's x, so
        // it first closes in and then lines up.
        float yForce = adjustYEarly || MathF.Abs(dx) < 7f ? unit.runPower * (point.Y - p.Y) : 0f;
        // Full force beyond 0.5, then in proportion to the distance, so the unit slows into the
        // spot: 0.2 away it gets a fifth of runPower.
        float xForce = MathF.Abs(dx) > 0.5f ? Sign(dx) * unit.runPower : unit.runPower * dx;
        unit.Run(xForce, yForce, face);
    }

    /// <summary>
    /// Height counts tenfold and is measured from the formation row, not from where the archer
    /// stands, so targets in its own row win. With dx 3 and 0.4 off the row the result is 5.
    /// </summary>
    public override float AiDistance(Unit target, Unit unit)
    {
        var tp = target.Transform.Position;
        float dx = tp.X - X(unit);
        float dy = (tp.Y - RowY()) * 10f;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    public override void Update()
    {
        if (unit.team == null) return;
        var bow = Bow;
        bool shotWanted = false;
        bool aim = target != null && ShouldAim(target, unit);
        if (aim)
        {
            var tp = target!.Transform.Position;
            var up = unit.Transform.Position;
            float s = Sign(tp.X - up.X);
            isAiming = true;
            float vx = target.rigidbody2d?.velocity.X ?? 0f;
            // Leads by the target's x velocity over a rough flight time: 9 away and moving off at
            // 2, the arrow needs 9 / 15 = 0.6 s, so it aims 1.2 farther, at 10.2.
            float lead = MathF.Abs(tp.X - up.X) / LAUNCH_SPEED * vx;
            float angle = -s * AimAngle(MathF.Abs(lead + tp.X - up.X), out bool able, LAUNCH_SPEED, GravityY);
            bow.Aim(angle);
            unit.directionFacing = s;
            // Out of reach or more than 1 apart in y the bow is lowered, so no draw is kept for a
            // shot that cannot come.
            if (able && MathF.Abs(tp.Y - up.Y) < 1f)
            {
                bow.DrawBowGradually(1f);
                shotWanted = true;
            }
            else bow.UnDrawBow();
        }
        else
        {
            isAiming = false;
            lastNotAimingTime = Now;
            bow.targetAim = 0f;
            bow.UnDrawBow();
        }

        // May change the target after the aim was set. CanAttack and InAgroRange answer false for
        // null, and the uses of target below rely on that.
        UpdateTarget();

        if (CanAttack(target, unit))
        {
            bool kite = ShouldKite();
            // All the conditions must hold in the same step. Until then an archer that can attack
            // stands still and goes on drawing, unless it kites.
            if (shotWanted && bow.IsAttacking(false) && bow.drawPower > 0.99f && bow.IsAimed() && !kite)
            {
                bow.ReleaseAttack();
                return;
            }
            if (kite) RunToTarget(unit, GetTargetAttackSpot(target!, unit), false);
            return;
        }

        if (InAgroRange(target, unit) && (!IsCastle || bow.isCastleArcherActivated))
        {
            var spot = GetTargetAttackSpot(target!, unit);
            float dir = Side.direction;
            if (IsCastle)
            {
                RunToTargetCastleArcher(unit, spot, false);
                FaceDirection((int)dir);
            }
            else
            {
                // Keeps the spot from falling behind the wall. With the wall at 10 and direction
                // -1, a spot at 12 becomes 9.9.
                if (spot.X * dir < WallX * dir) spot.X = WallX + dir * 0.1f;
                RunToTarget(unit, spot, false);
            }
            // Running turned the unit toward its path; once within 0.2 of the spot it faces the
            // target again.
            if (MathF.Abs(spot.X - X(unit)) < 0.2f) unit.FaceDirection(X(target!) >= X(unit) ? 1 : -1);
            return;
        }

        // With nothing to fight, the archer goes to its waypoint, adjusting y from the start, and
        // counts as in formation once it arrives.
        if (AtWaypoint(unit, waypoint))
        {
            if (target != null) FaceDirection((int)Sign(X(target) - X(unit)));
            hasMadeItToFormationAfterSpawn = true;
            return;
        }
        RunToTarget(unit, waypoint, true);
    }
}

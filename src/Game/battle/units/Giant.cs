using System.Numerics;
using Ironvale.Engine;
using static KindSupport;

/// <summary>
/// The heavy unit (also the spell's giant leader): its slam hits up to three enemies ahead at once, four times as
/// hard on statues and 2.5 times on giants, pushing and knocking down every unit hit. Giants cannot be stunned; their
/// health grows with "giant_health"; under the Giant avatar every third hit a friendly giant takes is blocked.
/// </summary>
public class Giant : Unit
{
    public readonly List<Unit> targetsToHit = new();
    public float scaleIncreasePerLevel = 0.1f;
    public int numberOfUnitsHitAtOnce = 3;
    public int hitNumber;

    public override void Init(Team? team)
    {
        // The base restores the template health on every later life, so the upgrade never compounds.
        base.Init(team);
        if (team != null && IsFriendly(this))
            maxHealth = health = originalMaxHealth * (1f + scaleIncreasePerLevel * CampaignData.GetUpgradeLevel("giant_health"));
    }

    public override void UpdateHealthBar() => HealthBar.UpdateFor(this, HealthBar.Of(this), hideAfterChange: false);

    public override Unit? HitWithDamage(float damage)
    {
        FindTargetsToHit(damage);
        return null;
    }

    public void FindTargetsToHit(float damage)
    {
        float r = attackRange;
        var p = Transform.Position;
        var enemies = team?.enemyTeam?.units;
        if (enemies != null)
            for (int i = 0; i < enemies.Count; i++)
            {
                var q = enemies[i].Transform.Position;
                if (Vector2.Distance(new Vector2(q.X, q.Y), new Vector2(p.X, p.Y)) < r && Sign(q.X - p.X) == directionFacing)
                    targetsToHit.Add(enemies[i]);
            }
        var barricades = Game.instance?.barricades;
        if (barricades != null)
            foreach (var b in barricades)
            {
                float bx = b.Transform.Position.X;
                if (MathF.Abs(bx - p.X) < 2f * r && Sign(bx - p.X) == directionFacing) targetsToHit.Add(b);
            }
        // Damage may kill a target and take it off its side's list; the slam works on its own copy.
        int n = Math.Min(numberOfUnitsHitAtOnce, targetsToHit.Count);
        for (int i = 0; i < n; i++) HitTarget(targetsToHit[i], damage);
        targetsToHit.Clear();
    }

    public void HitTarget(Unit? targetHit, float damage)
    {
        if (targetHit == null) return;
        if (targetHit.type == Type.STATUE) damage *= 4f;
        else if (targetHit.type == Type.GIANT) damage *= 2.5f;
        targetHit.Damage(damage, directionFacing, this, false, true, DAMAGE_TYPE.NORMAL);
        if (targetHit.rigidbody2d != null)
        {
            if (!targetHit.IsFalling())
            {
                float push = attackPushPower * 2f * (2f + 2.5f * Rand.Value) * Sign(targetHit.Transform.Position.X - Transform.Position.X);
                targetHit.rigidbody2d.AddForce(new Vector2(push, 0f));
            }
            targetHit.Stun(2f, true);
        }
    }

    public override void Damage(float amount, float direction, Unit? inflictor, bool isHeadShot, bool isBlockable, DAMAGE_TYPE damageType)
    {
        hitNumber = (hitNumber + 1) % 3;
        if (hitNumber == 0 && CampaignData.IsInTournamentMode() && TournamentData.GetAvatarType() == TournamentData.AvatarType.GIANT &&
            IsFriendly(this))
        {
            ShowBlock(this);
            return;
        }
        base.Damage(amount, direction, inflictor, isHeadShot, isBlockable, damageType);
    }

    public override float GetSlowTimeScale() => 0.75f;

    public override bool IsAtEndOfAttackAnimationAndSoCanNotChangeDirections()
    {
        var e = Track(this, 0);
        if (e == null) return false;
        bool attack = (ClipOf(e.Animation) & Clip.AnyAttack) != 0;
        return attack && e.AnimationTime > 0f && e.AnimationTime < 0.8f * e.AnimationEnd;
    }

    /// <summary>Giants are never stunned or knocked down.</summary>
    public override void Stun(float t, bool shouldFall) { }

    /// <summary>The size of the upgrade (the armory preview shows it; in battle the depth scale takes over).</summary>
    public override void SetSlotsFromCampaignData(Skeleton skeleton)
    {
        var r = skeletonRenderer ?? skeletonAnimation;
        if (r == null) return;
        float k = originalScale.X * (1f + scaleIncreasePerLevel * CampaignData.GetUpgradeLevel("giant_health"));
        float sx = r.Transform.LocalScale.X;
        r.Transform.LocalScale = new Vector3(sx < 0f ? -MathF.Abs(k) : MathF.Abs(k), k, k);
    }
}

/// <summary>The boss of the giant boss level: drawn at its own size, and its body stays for the level after death.</summary>
public class GiantBoss : Giant
{
    protected override void OnFrame()
    {
        if (skeletonRenderer != null) skeletonRenderer.Transform.LocalScale = originalScale;
        base.OnFrame();
    }

    public override void Kill(bool isHeadShot, int dir, bool isSpearHeadShot)
    {
        team?.RemoveUnit(this);
        Enabled = false;
        healthBarHidden = true;
        var bar = HealthBar.Of(this);
        if (bar != null && bar.SceneObject.ActiveSelf) bar.SceneObject.SetActive(false);
        if (collider2d != null) collider2d.Enabled = false;
        var sa = skeletonAnimation;
        if (sa != null && sa.IsValid) sa.AnimationState.ClearTrack(0);
        if (sa != null) sa.TimeScale = 1f;
        if (rigidbody2d != null) rigidbody2d.drag = staticDrag;
        SoundSeam.PlayRandomSound(deathSound, Transform.Position, 1.5f, false, 128, SoundSeam.MIXER_DEFAULT);
        float facing = sa != null && sa.IsValid && sa.Skeleton.FlipX ? -1f : 1f;
        string anim;
        if (isHeadShot && headShotDeathAnimations.Length > 0)
            anim = facing != dir ? Pick(headShotDeathAnimations) : headShotFrontDeathAnimation;
        else anim = deathAnimations.Length > 0 ? Pick(deathAnimations) : "";
        if (anim.Length > 0) PlayAnimation(anim, false, 1f, 0, false);
    }
}

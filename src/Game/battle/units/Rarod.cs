/*
 * Provides a support unit that heals its own side, and the AI that picks the patient. RarodAi
 * holds the patient in target; Attack starts the animation with its sound and effect, and Hit
 * reads ai.target again when the event arrives, so the heal goes to whoever is the target then.
 * While the player has the healer selected, OnFrame keeps the choice up to date.
 */
using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// The healer: never strikes anyone. Its attack is a heal on the most wounded ally within reach, and each "Hit" event
/// of the attack animation restores health and cures poison.
/// </summary>
public class Rarod : Unit
{
    public float healAmount = 40f;
    /// <summary>
    /// Left empty, this switches off the second test in IsAttacking, and only clips classed as
    /// attacks count.
    /// </summary>
    public string healingAnimation = "";
    public float lastHealEffectSpawn;

    public override void Init(Team? team)
    {
        base.Init(team);
        // Kill turns the renderer off, so a unit that is initialised again would stay invisible
        // without this.
        if (skeletonRenderer != null) skeletonRenderer.Enabled = true;
        lastHealEffectSpawn = Time.time;
    }

    protected override Ai CreateAi() => new RarodAi(this);

    public override void Attack()
    {
        if (CanAttack() && !IsAttacking(false) && Time.time - lastHealEffectSpawn > 1f)
        {
            SoundSeam.PlayRandomSound(strikeSound, Transform.Position, 0.4f, false, 128, SoundSeam.MIXER_DEFAULT);
            if (AssetCache.effects.ContainsKey("RarodHeal"))
            {
                var fx = AssetCache.GetEffect("RarodHeal");
                // The facing sign mirrors the effect and also moves it to the side the healer
                // looks toward.
                fx.Transform.LocalScale = new Vector3(directionFacing * 3f, 3f, 3f);
                var p = Transform.Position;
                fx.Transform.Position = new Vector3(p.X + 1.15f * directionFacing, p.Y + 2f, p.Z);
                Game.SetRenderLayer(fx, p.Y);
            }
        }
        base.Attack();
    }

    /// <summary>Heals the AI's patient on every "Hit" event; never a dead one.</summary>
    public override void Hit()
    {
        var patient = ai?.target;
        // The patient can die or vanish between the start of the attack and this event, so it is
        // checked again here.
        if (patient == null || patient.IsDead() || patient.IsDestroyed) return;
        float amount = healAmount;
        // Selection raises the heal by half: 40 becomes 60. The value is cut to a whole number
        // when passed on.
        if (team != null && team.UnitSelected == this) amount *= 1.5f;
        patient.Heal((int)amount, true, false);
    }

    public override bool IsAttacking(bool checkIfCloseToFinishing)
    {
        var e = skeletonAnimation != null && skeletonAnimation.IsValid ? skeletonAnimation.AnimationState.GetCurrent(0) : null;
        if (e == null || e.IsEmptyAnimation) return false;
        if ((ClipOf(e.Animation) & Clip.Attack) != 0) return e.AnimationTime < 0.8f * e.AnimationEnd;
        // The named healing clip blocks a new attack until 90%, an ordinary attack clip only until
        // 80%.
        return healingAnimation.Length > 0 && e.Name == healingAnimation && e.AnimationTime < 0.9f * e.AnimationEnd;
    }

    protected override void OnFrame()
    {
        if (team != null && team.UnitSelected == this) ai?.UpdateTarget();
        base.OnFrame();
    }

    public override void Kill(bool isHeadShot, int dir, bool isSpearHeadShot)
    {
        if (AssetCache.effects.ContainsKey("RarodDeath"))
        {
            var fx = AssetCache.GetEffect("RarodDeath");
            fx.Transform.Position = Transform.Position;
            Game.SetRenderLayer(fx, Transform.Position.Y);
        }
        // The body is hidden at once, leaving the death effect in its place.
        if (skeletonRenderer != null) skeletonRenderer.Enabled = false;
        base.Kill(isHeadShot, dir, isSpearHeadShot);
    }
}

/// <summary>Chooses the healer's patient among wounded allies in reach, keeping one until a clearly worse one turns up.</summary>
public class RarodAi(Unit unit) : Ai(unit)
{
    static bool FullHealth(Unit u) => u.health >= u.maxHealth;

    public override void Update() => base.Update();

    public override void UpdateTarget()
    {
        var side = unit.team;
        if (side == null) return;
        if (target != null && (target.IsDead() || target.IsGarrisoned() || target.team != side || target.health == target.maxHealth))
            target = null;
        // Having no patient counts as the largest value, so any wounded ally that passes the other
        // tests is accepted.
        float b = target != null ? target.health / target.maxHealth : float.MaxValue;
        // A patient in range is given up only for a clearly worse one: at 50% health, another must
        // be below about 41.7%, since 0.5 > 1.2 * f. Out of range, anything below 50% will do.
        float c = target == null || InAgroRange(target, unit) ? 1.2f : 1f;
        if (side.units.Count == 0) return;
        // One random unit is tried per call, so finding a patient can take several calls. The
        // count check above keeps an empty list from being indexed.
        var u = side.units[Rand.Range(0, side.units.Count)];
        if (u != null && !u.IsDead() && !u.IsGarrisoned() && MathF.Abs(X(u) - X(unit)) < unit.attackRange &&
            !FullHealth(u) && u.type != Unit.Type.STATUE && b > c * u.health / u.maxHealth)
            target = u;
    }

    public override bool CanAttack(Unit? target, Unit unit)
    {
        // This reverses the usual rule: the target must be on the same side, alive and wounded.
        if (target == null || target.team != unit.team || FullHealth(target) || target.IsDead() || NeedsToRunAway()) return false;
        return MathF.Abs(X(target) - X(unit)) < unit.attackRange;
    }
}

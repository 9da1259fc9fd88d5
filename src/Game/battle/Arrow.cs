using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// The battle's one projectile: arrows, burning arrows, thrown spears, the thrower's guts and the volley's arrows.
/// Flies under gravity turned along its velocity, hits the first suitable unit it overlaps (a head shot in the top of
/// the hit box), lodges in it or in the ground for a while and goes back to its pool by deactivating itself.
/// </summary>
public class Arrow : Component, ITriggerEnter2D
{
    public float launchY;
    public Rigidbody2D? rigidbody2d;
    public float damage;
    public Team? team;
    public bool hasStopped;
    public Unit? inflictor;
    public float projectileSpeed = 15f;
    public bool hasEffect;
    public SceneObject? ArrowEffect;

    /// <summary>Lights the arrow: a pooled flame, playing, carried on the arrow (nothing when there is no flame effect).</summary>
    public void AttachFlame()
    {
        if (!AssetCache.effects.ContainsKey("ArrowFlame")) return;
        hasEffect = true;
        var flame = AssetCache.GetEffect("ArrowFlame");
        flame.GetComponent<ParticleSystem>()?.Play();
        if (flame.Children.Count > 0) flame.Children[0].GetComponent<ParticleSystem>()?.Play();
        flame.SetParent(SceneObject, false);
        flame.Transform.LocalPosition = Vector3.Zero;
        flame.Transform.LocalScale = Vector3.One;
        flame.Transform.LocalRotation = 0f;
        ArrowEffect = flame;
    }
    public Vector3 originalScale = Vector3.Zero;
    public bool doesStickIn = true;
    public bool causesHeadShotAnimation = true;
    public int poisonAmount;
    public bool hasReducedDamageToStatue;
    public const float DAMAGE_REDUCTION_TO_STATUE = 0.3f;

    /// <summary>The share of the hit box, from its top, where an arrow counts as a head shot.</summary>
    public const float HEAD_SHOT_SHARE = 0.45f;

    static float Sign(float v) => v >= 0f ? 1f : -1f;

    Collider2D? Collider => GetComponent<Collider2D>();

    protected override void Start() => rigidbody2d ??= GetComponent<Rigidbody2D>();

    /// <summary>Launches the arrow; the caller has set damage, side, launch line, position and any flame beforehand.</summary>
    public void Init(Vector2 arrowVector, float drawPower, Unit? inflictor)
    {
        hasStopped = false;
        rigidbody2d ??= GetComponent<Rigidbody2D>();
        if (rigidbody2d != null)
        {
            rigidbody2d.isKinematic = false;
            rigidbody2d.freezeRotation = false;
        }
        var col = Collider;
        if (col != null) col.Enabled = true;
        if (SceneObject.Parent != null) SceneObject.SetParent(null, true);
        if (rigidbody2d != null) rigidbody2d.velocity = arrowVector.Normalized() * drawPower * projectileSpeed;
        this.inflictor = inflictor;
        Enabled = true;
        if (originalScale == Vector3.Zero) originalScale = Transform.LocalScale;
        Transform.LocalScale = originalScale * Game.BattlefieldScale(launchY);
        Game.SetRenderLayer(SceneObject, inflictor != null && !inflictor.IsDestroyed ? inflictor.Transform.Position.Y : launchY);
        UpdateRotation();
    }

    public void UpdateRotation()
    {
        if (hasStopped || rigidbody2d == null) return;
        var v = rigidbody2d.velocity;
        if (v == Vector2.Zero) return;
        float deg = MathF.Atan2(v.Y, v.X) * (180f / MathF.PI);
        rigidbody2d.MoveRotation(deg);
    }

    protected override void OnFrame()
    {
        if (hasStopped) return;
        if (Transform.Position.Y < launchY) StopProjectile(null, null, true);
        else UpdateRotation();
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (hasStopped || other == null || other.IsDestroyed) return;
        var parent = other.SceneObject.Parent;
        if (parent == null) return;
        var unit = parent.GetComponent<Unit>();
        // Most boxes an arrow passes through are the fallen and its own side's: those are turned away first.
        if (unit == null || unit.IsDead()) return;
        bool barricade = unit.type == Unit.Type.BARRICADE;
        if (!barricade && (unit.team == null || unit.team == team)) return;
        float t = inflictor != null && !inflictor.IsDestroyed && inflictor.ai?.target == unit ? 1.0f : 0.4f;

        bool headShot = false;
        if (MathF.Abs(unit.Transform.Position.Y - launchY) < t)
        {
            if (!barricade)
            {
                var side = unit.team!;
                var wall = side.wall;
                if (wall != null && !(unit.Transform.Position.X * side.direction > wall.Transform.Position.X * side.direction)) return;
                if (unit.type != Unit.Type.STATUE)
                {
                    var b = other.bounds;
                    float height = b.Max.Y - b.Min.Y;
                    headShot = height > 0f && (b.Max.Y - Transform.Position.Y) / height < HEAD_SHOT_SHARE;
                }
            }
        }
        else if (!barricade) return;

        float bonus = inflictor != null ? inflictor.headShotBonusDamage : 0f;
        if (hasReducedDamageToStatue) damage *= DAMAGE_REDUCTION_TO_STATUE;
        float vx = rigidbody2d?.velocity.X ?? 0f;
        unit.Damage(headShot ? damage + bonus : damage, Sign(vx), inflictor, headShot && causesHeadShotAnimation, true, Unit.DAMAGE_TYPE.NORMAL);
        if (poisonAmount > 0) unit.Poison(poisonAmount);
        StopProjectile(parent.Transform, unit, !headShot || !unit.IsDead());
    }

    /// <summary>Ends the flight: lodged in what it hit (or the ground) for a while, or gone at once.</summary>
    public void StopProjectile(Transform? stuckInto, Unit? unit, bool shouldStick)
    {
        if (hasStopped) return;
        hasStopped = true;
        if (rigidbody2d != null)
        {
            rigidbody2d.velocity = Vector2.Zero;
            rigidbody2d.angularVelocity = 0f;
            rigidbody2d.isKinematic = true;
            rigidbody2d.freezeRotation = true;
        }
        var col = Collider;
        if (col != null) col.Enabled = false;

        if (stuckInto != null)
        {
            SceneObject.SetParent(stuckInto.SceneObject, true);
            var owner = stuckInto.SceneObject.Parent;
            var r = owner?.GetComponentInChildren<Renderer>();
            if (r != null)
            {
                var p = Transform.Position;
                Transform.Position = new Vector3(p.X, p.Y, r.Transform.Position.Z + 0.1f);
            }
        }
        else SoundSeam.PlayRandomSound("ArrowImpact", Transform.Position, 1f, true, 200, SoundSeam.MIXER_DUCK2);

        if (hasEffect && ArrowEffect != null && ArrowEffect.ActiveSelf)
        {
            if (AssetCache.effects.ContainsKey("ArrowImpact"))
            {
                var impact = AssetCache.GetEffect("ArrowImpact");
                var right = Transform.Right;
                impact.Transform.Position = Transform.Position + new Vector3(right.X, right.Y, 0f) * 0.3f;
            }
            var flame = ArrowEffect.GetComponent<ParticleSystem>();
            flame?.Stop();
            var first = ArrowEffect.Children.Count > 0 ? ArrowEffect.Children[0].GetComponent<ParticleSystem>() : null;
            first?.Stop();
            ArrowEffect.SetParent(null, true);
            ArrowEffect.GetComponent<SetInActiveAfterTimeOnDemand>()?.StartTimer();
            ArrowEffect = null;
            hasEffect = false;
        }

        if (shouldStick && doesStickIn)
            Invoke(nameof(SetInActive), stuckInto == null || unit?.type == Unit.Type.STATUE ? 6f : 0.3f);
        else SetInActive();
        Enabled = false;
    }

    /// <summary>Back to the pool: inactive, detached, nothing pending.</summary>
    public void SetInActive()
    {
        SceneObject.SetActive(false);
        if (SceneObject.Parent != null) SceneObject.SetParent(null, true);
        CancelInvoke();
    }

    /// <summary>Takes every arrow lodged in a unit out (the unit calls it when it attacks or blocks).</summary>
    public static void RemoveFrom(Unit unit)
    {
        foreach (var a in unit.SceneObject.GetComponentsInChildren<Arrow>(true))
            if (a.SceneObject != unit.SceneObject) a.SetInActive();
    }

    /// <summary>Installs the unit's arrow removal.</summary>
    public static void Install() => Unit.RemoveStuckArrows = RemoveFrom;
}

/// <summary>An empty marker some projectile templates carry.</summary>
public class ArrowEffect : Component
{
    protected override void Start() { }
}

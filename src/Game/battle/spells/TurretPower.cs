/*
 * Runs the statue turret's spell in two halves. While the spell lasts, TurretPower looks up the
 * living statue each frame, keeps its turret shown and, once per interval, hands a pooled beam the
 * enemy's front unit through Init. From then on LazerBeam works alone: OnFrame moves and ends the
 * beam while OnPhysicsStep deals the damage. The turret is kept on the statue as
 * towerPowerAnimator, where the beam looks for its muzzle, so the beam starts there only if the
 * turret was built before Init.
 */
using System.Numerics;
using Ironvale.Engine;

/// <summary>Heals the side's statue and lets its turret fire beams at the enemy's front unit while it runs.</summary>
public class TurretPower : Spell
{
    /// <summary>
    /// Seconds between shots, despite the name: 2 means one beam every two seconds, and a higher
    /// value fires more slowly.
    /// </summary>
    public float turretAttackSpeed = 2f;
    public float turretAttackDamage = 100f;
    public float attackRange = 8f;
    public float healthIncrease = 1000f;
    public float lastShootTime;

    /// <summary>The side's statue while it still stands in the scene.</summary>
    Statue? LiveStatue => team?.statue is { } s && !s.IsDestroyed && !s.SceneObject.IsDestroyed && s.SceneObject.ActiveInHierarchy ? s : null;

    public override void OnStarted()
    {
        base.OnStarted();
        SoundSeam.PlayAtCamera("StatueTurret", 1f, 1, SoundSeam.MIXER_UI);
        var statue = LiveStatue;
        if (statue != null) statue.health = Math.Min(statue.health + healthIncrease, statue.maxHealth);
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        var statue = LiveStatue;
        if (statue == null || Game.instance == null || team == null) return;
        // Built on the first frame that needs it and kept on the statue, so a later cast shows the
        // same turret again.
        var turret = statue.towerPowerAnimator ??= SpellArt.BuildTurret(statue);
        SpellArt.DressTurret(turret);
        turret.SceneObject.SetActive(true);

        // Only a fired shot moves lastShootTime, so with no target in range the turret stays ready
        // and fires on the first frame one comes near.
        if (!(Now - lastShootTime > turretAttackSpeed)) return;
        var target = team.enemyTeam?.mostForwardUnit;
        if (target == null || target.IsDestroyed) return;
        if (!(Vector3.Distance(target.Transform.Position, statue.Transform.Position) < attackRange)) return;
        turret.SetTrigger("Fire");
        if (AssetCache.effects.ContainsKey("LazerBeam"))
        {
            // The enemy side's beam does 60 percent: 100 becomes 60 per second.
            float dps = IsEnemySide(team) ? turretAttackDamage * 0.6f : turretAttackDamage;
            AssetCache.GetEffect("LazerBeam").GetComponent<LazerBeam>()?.Init(target, (int)dps, team);
        }
        lastShootTime = Now;
    }

    /// <summary>
    /// Hides the turret instead of destroying it, since the statue still holds it for the next
    /// cast.
    /// </summary>
    protected override void OnDestroy()
    {
        var statue = LiveStatue;
        if (Game.instance != null && statue?.towerPowerAnimator is { } turret && !turret.IsDestroyed)
            turret.SceneObject.SetActive(false);
        RemoveFromTeam();
    }

    public override bool AiShouldCast(Team team) => EnemyNearStatue(team, 10f);

    /// <summary>The enemy attacks and its army's average x is within a distance of the side's statue.</summary>
    internal static bool EnemyNearStatue(Team team, float distance)
    {
        var enemy = team.enemyTeam;
        if (enemy == null || team.statue == null || enemy.stance != Team.Stance.ATTACK) return false;
        return MathF.Abs(enemy.averageMilitaryPositionX - team.statue.Transform.Position.X) < distance;
    }
}

/// <summary>
/// The turret's beam: two lines from the turret to an end point that sweeps across the target, smoke where it lands,
/// and damage ticks for twice the time the lines are drawn. A pooled effect.
/// </summary>
public class LazerBeam : Component
{
    public float lazerLifeTime = 1.5f;
    /// <summary>
    /// Seconds between damage ticks; a tick deals damagePerSecond times this, so 100 per second
    /// gives 10 per tick.
    /// </summary>
    public float damageFrequency = 0.1f;
    public float lastDamageTime;
    public Unit? target;
    public float damagePerSecond;
    public Vector3 lazerOrigin, lazerOrigin2;
    public Vector3 lazerEndpointA, lazerEndpointB;
    public LineRenderer? lazerRenderer, lazerRenderer2;
    public float t;
    public bool endSoundPlayed;
    public ParticleSystem? groundSmoke;
    public Team? team;

    static float Now => Time.time;

    bool TargetExists => target != null && !target.IsDestroyed && !target.SceneObject.IsDestroyed;

    protected override void Start()
    {
        if (lazerRenderer != null) lazerRenderer.SortingLayer = Game.LAYER_STAGE;
        if (lazerRenderer2 != null) lazerRenderer2.SortingLayer = Game.LAYER_STAGE;
    }

    /// <summary>
    /// The object is reused, so what a former shot left behind is set again here: timer, sound
    /// flag, line visibility, smoke and end points.
    /// </summary>
    public void Init(Unit unit, float damagePerSecond, Team team)
    {
        target = unit;
        this.damagePerSecond = damagePerSecond;
        this.team = team;
        var turret = team.statue?.towerPowerAnimator;
        var muzzle = turret != null && !turret.IsDestroyed ? turret.Transform.Find("Muzzle") ?? turret.Transform : null;
        var p = muzzle != null ? muzzle.Position : team.statue?.Transform.Position ?? Vector3.Zero;
        lazerOrigin = p + new Vector3(0f, 0.01f, 0f);
        lazerOrigin2 = p + new Vector3(0.14f, 0.01f, 0f);
        var c = Rand.InsideUnitCircle;
        var tp = unit.Transform.Position;
        // The random offset puts the two ends on opposite sides of the target: with c (0.6, 0.2)
        // and the target at (10, 1), the sweep runs from (10.6, 1.2) to (9.4, 0.8) and crosses the
        // target's starting place halfway.
        lazerEndpointA = tp + new Vector3(c.X, c.Y, 0f);
        lazerEndpointB = tp - new Vector3(c.X, c.Y, 0f);
        lastDamageTime = Now;
        if (lazerRenderer != null) lazerRenderer.Enabled = true;
        if (lazerRenderer2 != null) lazerRenderer2.Enabled = true;
        t = 0f;
        endSoundPlayed = false;
        groundSmoke?.Play();
        UpdateLines();
    }

    protected override void OnFrame()
    {
        float dt = Time.deltaTime;
        t += dt;
        // Only the far end follows the target's movement, so the sweep bends toward where a
        // walking target goes.
        if (TargetExists && target!.rigidbody2d != null)
        {
            var v = target.rigidbody2d.velocity * dt;
            lazerEndpointB += new Vector3(v.X, v.Y, 0f);
        }
        UpdateLines();
        var sources = SceneObject.GetComponentsInChildren<AudioSource>(true);
        // The closing sound starts 0.26 s before the lines vanish, at 1.24 s of 1.5; the flag
        // keeps it to one play per shot.
        if (t > lazerLifeTime - 0.26f && !endSoundPlayed)
        {
            endSoundPlayed = true;
            if (sources.Count > 2) sources[2].Play();
        }
        if (t > lazerLifeTime)
        {
            if (lazerRenderer != null) lazerRenderer.Enabled = false;
            if (lazerRenderer2 != null) lazerRenderer2.Enabled = false;
            groundSmoke?.Stop();
            if (sources.Count > 0) sources[0].Stop();
        }
        // Deactivating the object is what ends the damage, as OnPhysicsStep does not look at t.
        if (t > 2f * lazerLifeTime) SceneObject.SetActive(false);
    }

    /// <summary>Where the beam meets the ground now.</summary>
    public Vector3 EndPoint => lazerEndpointA + (lazerEndpointB - lazerEndpointA) * Math.Clamp(t / lazerLifeTime, 0f, 1f);

    void UpdateLines()
    {
        var e = EndPoint;
        if (groundSmoke != null) groundSmoke.Transform.Position = new Vector3(e.X, e.Y, e.Y);
        var end = new Vector2(e.X, e.Y);
        lazerRenderer?.SetPositions([new Vector2(lazerOrigin.X, lazerOrigin.Y), end]);
        lazerRenderer2?.SetPositions([new Vector2(lazerOrigin2.X, lazerOrigin2.Y), end]);
        Game.SetRenderLayer(SceneObject, e.Y);
    }

    protected override void OnPhysicsStep()
    {
        if (!(Now - lastDamageTime > damageFrequency) || !TargetExists || team == null) return;
        target!.Damage(damagePerSecond * damageFrequency, team.direction, null, false, true, Unit.DAMAGE_TYPE.NORMAL);
        lastDamageTime = Now;
    }
}

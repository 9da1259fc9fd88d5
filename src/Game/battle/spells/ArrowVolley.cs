/*
 * Drops arrows at random during physics steps while the spell runs. Each step passes the gates in
 * OnPhysicsStep, rolls damage, effect and start point, packs them into a Shot, shows it to
 * Launched listeners and then hands it to VolleyArrows. WallX supplies the two ends of the spawn
 * range.
 */
using System.Numerics;
using Ironvale.Engine;

/// <summary>Arrows rain over the field between the two walls while it runs, each one striking the other side.</summary>
public class ArrowVolley : Spell
{
    public float arrowSpawnChancePerFixedUpdate = 0.1f;
    public float arrowEffectChance = 0.33f;
    public float damage = 10f;

    /// <summary>One arrow of the volley, as it is launched.</summary>
    public readonly record struct Shot(SceneObject arrow, float damage, Team team, bool hasEffect, float launchY, Vector3 position, Vector2 vector);

    /// <summary>Every arrow launched, before it flies (tests and overlays listen).</summary>
    public static Action<Shot>? Launched;

    public override void OnStarted()
    {
        base.OnStarted();
        SoundSeam.PlayAtCamera("ArrowVolley", 2f, 1, SoundSeam.MIXER_UI);
    }

    protected override void OnPhysicsStep()
    {
        // The random draw comes last, so none is used up while there is no team or the remaining
        // ratio is still 0.88 or more.
        if (team == null || !(GetCooldownRatioRemaining() < 0.88f) || !(Rand.Value < arrowSpawnChancePerFixedUpdate)) return;
        if (!AssetCache.effects.ContainsKey("VolleyArrow")) return;
        var arrow = AssetCache.GetEffect("VolleyArrow");
        float d = IsEnemySide(team) ? damage * 0.6f : damage;
        bool flame = Rand.Value < arrowEffectChance;
        // Keeps launchY between 5% and 95% of the battlefield's depth.
        float launchY = Game.BATTLEFIELD_BOTTOM + (Game.BATTLEFIELD_TOP - Game.BATTLEFIELD_BOTTOM) * (0.05f + 0.9f * Rand.Value);
        // Both ends shift 40 behind the caster's direction: walls at 0 and 100 with direction 1
        // give x from -40 to 60. Without an enemy team both ends coincide.
        float a = WallX(team) - 40f * team.direction;
        float b = (team.enemyTeam != null ? WallX(team.enemyTeam) : WallX(team)) - 40f * team.direction;
        var position = new Vector3(a + Rand.Value * (b - a), 10f, 0f);
        var shot = new Shot(arrow, d, team, flame, launchY, position, new Vector2(team.direction, 1f));
        Launched?.Invoke(shot);
        VolleyArrows.Launch(shot);
        if (Rand.Value < 0.8f) SoundSeam.PlayAtCamera("ShootBow", 1f, 128, SoundSeam.MIXER_DEFAULT);
        team.lastProjectileLaunchTime = Now;
    }

    static float WallX(Team side) => side.wall?.Transform.Position.X ?? side.castle?.Transform.Position.X ?? 0f;

    public override bool AiShouldCast(Team team) => TurretPower.EnemyNearStatue(team, 30f);
}

using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// The four archers on a side's castle. They cost nothing, count for no population and are not in the side's unit
/// list; they come out to the wall when the army garrisons: one active archer for every three garrisoned units,
/// rounded up.
/// </summary>
public class CastleArchers
{
    public static int NUM_CASTLE_ARCHERS = 4;

    public readonly List<Archer> archers = new();
    public readonly Team team;
    /// <summary>How many archers were active at the last step.</summary>
    public int activeCount;

    /// <summary>Active archers for a number of garrisoned units.</summary>
    public static int ActiveFor(int garrisoned) => garrisoned <= 0 ? 0 : (garrisoned + 2) / 3;

    /// <summary>Whether sides get castle archers. Off until the spawn area near the castle is settled with them in it.</summary>
    public static bool enabledInBattles = true;

    /// <summary>The side's castle archers, or none when the archer kind is not available for castle duty.</summary>
    public static CastleArchers? Create(Team team)
    {
        if (!enabledInBattles || !AssetCache.units.ContainsKey(Unit.Type.ARCHER)) return null;
        return new CastleArchers(team);
    }

    public CastleArchers(Team team)
    {
        this.team = team;
        for (int i = 0; i < NUM_CASTLE_ARCHERS; i++)
        {
            if (Unit.CreateUnit(Unit.Type.ARCHER) is not Archer archer) continue;
            archer.Init(team);
            archers.Add(archer);
            archer.Garrison();
            archer.isCastleArcher = true;
            if (archer.ai != null)
            {
                archer.ai.unitsInColumn = NUM_CASTLE_ARCHERS; // a column of the formation holds as many
                archer.ai.rowInFormation = i;
            }
            var skeleton = archer.skeletonAnimation;
            if (skeleton != null && skeleton.IsValid)
            {
                string skin = team.direction == -1 && archer.enemySkin.Length > 0 ? archer.enemySkin : archer.skin;
                if (skin.Length > 0) skeleton.Skeleton.SetSkin(skin);
            }
            archer.SetPosition(new Vector3(WallX - team.direction * 3f, LaneY(i), 0f));
            // They stand on the castle: their bodies push no one who walks out of it.
            if (archer.collider2d != null && !archer.collider2d.isTrigger) archer.collider2d.Enabled = false;
            if (team.direction == 1 && skeleton != null && skeleton.IsValid) archer.SetSlotsFromCampaignData(skeleton.Skeleton);
        }
    }

    float WallX => team.wall?.Transform.Position.X ?? team.castle?.Transform.Position.X ?? 0f;

    /// <summary>The middle of the i-th of N equal bands of the field, from the near edge.</summary>
    public static float LaneY(int i)
    {
        float bottom = Game.BATTLEFIELD_BOTTOM, top = Game.BATTLEFIELD_TOP;
        int n = NUM_CASTLE_ARCHERS;
        return bottom + (top - bottom) / n * i + (top - bottom) * 0.5f / n;
    }

    public void Update()
    {
        int g = 0;
        for (int i = 0; i < team.units.Count; i++)
            if (team.units[i].IsGarrisoned()) g++;
        var level = Level.instance;
        bool undeadEnemy = level != null && level.GetGameType() == Level.GAME_TYPE.ENDLESS_DEADS && team == Game.instance?.enemyTeam;
        int active = undeadEnemy ? 0 : ActiveFor(g);
        activeCount = active;
        for (int i = 0; i < archers.Count; i++)
        {
            var archer = archers[i];
            bool held = level != null && (level.ShouldUnitCheer(archer) || level.ShouldUnitStandStill(archer));
            if (!held) archer.UpdateAi();
            float y = LaneY(i);
            if (i < active)
            {
                archer.isCastleArcherActivated = true;
                float x0 = WallX - team.direction;
                archer.SetWaypoint(new Vector2(x0 + team.GetXOffsetFromY(x0, y), y));
            }
            else
            {
                archer.isCastleArcherActivated = false;
                archer.SetWaypoint(new Vector2(WallX - team.direction * (undeadEnemy ? 20f : 3f), y));
            }
        }
    }

    internal static void ResetForTests() => enabledInBattles = true;

    public bool IsActivated(int i) => i < archers.Count && archers[i].isCastleArcherActivated;
}

using System.Numerics;
using Ironvale.Engine;

/// <summary>A side's formation: its groups, and the placing of its army for its stance.</summary>
public partial class Team
{
    /// <summary>One formation per group, in the groups' enum order.</summary>
    public readonly Dictionary<Formation.Group, Formation> formations = MakeFormations();

    /// <summary>Scratch of one re-forming: the last unit placed in each row.</summary>
    public Unit?[] rowLeaders = new Unit?[Formation.UNITS_PER_COLUMN];

    static Dictionary<Formation.Group, Formation> MakeFormations()
    {
        var map = new Dictionary<Formation.Group, Formation>();
        foreach (var g in Enum.GetValues<Formation.Group>()) map[g] = new Formation();
        return map;
    }

    /// <summary>The formation the unit belongs to.</summary>
    public Formation FormationOf(Unit unit) => formations[unit.formationGroup];

    /// <summary>Places the side's units when it re-forms; tests that place units by hand switch it off.</summary>
    public static Action<Team>? FormationPass = PlaceForStance;

    static void PlaceForStance(Team side)
    {
        if (side.stance is Stance.DEFEND or Stance.ATTACK) side.MoveInFormation(side.lastAttackX, false);
        else side.MoveInFormation(side.CastleX - side.direction, true);
    }

    internal static void ResetForTests() => FormationPass = PlaceForStance;

    float CastleX => castle?.Transform.Position.X ?? 0f;

    /// <summary>Re-forms the side for its stance.</summary>
    public virtual void UpdateFormation()
    {
        if (stance is Stance.DEFEND or Stance.ATTACK) lastAttackX = GetFormationPositionX();
        FormationPass?.Invoke(this);
        lastFormationUpdate = Time.time;
    }

    /// <summary>Gives every unit of the side its place: groups front to back, columns behind the goal, rows across the depth.</summary>
    public void MoveInFormation(float goal, bool garrison)
    {
        Array.Clear(rowLeaders);
        int columnBase = 0;
        Unit? previousArrived = null;
        bool generalPlaced = false;
        foreach (var group in Formation.formationOrder)
        {
            var f = formations[group];
            int cols = f.FormationCols();
            Unit? arrived = null;
            for (int j = 0; j < f.units.Count; j++)
            {
                var u = f.units[j];
                if (u == null) continue;
                bool giant = u.formationGroup == Formation.Group.GIANTS;
                if (garrison && !giant) u.Garrison();
                else u.UnGarrison();

                int col = j / Formation.UNITS_PER_COLUMN, row = j % Formation.UNITS_PER_COLUMN;
                var ai = u.ai;
                if (ai != null && ai.hasMadeItToFormationAfterSpawn) arrived = u;
                int n = Formation.UNITS_PER_COLUMN;
                if (col == cols - 1)
                {
                    n = f.units.Count % Formation.UNITS_PER_COLUMN;
                    if (n == 0) n = Formation.UNITS_PER_COLUMN;
                }
                float y = GetYPositionFromRow(row, n);
                float from = garrison && giant ? CastleX + 15f * direction : goal;
                float x = from - col * direction + GetXOffsetFromY(from, y);
                if (generalPlaced) x -= 2f * direction;

                if (ai != null)
                {
                    ai.unitToFollowInFormation = col > 0 ? f.units[j - Formation.UNITS_PER_COLUMN] : null;
                    ai.rowInFormation = row;
                    ai.colInFormation = col + columnBase;
                    ai.unitsInColumn = n;
                    ai.formationY = y;
                    ai.isAtFrontOfFormation = rowLeaders[row] == null;
                }
                u.SetWaypoint(new Vector2(x, y));
                if (ai != null) ai.unitToStayBehind = previousArrived;

                rowLeaders[row] = u;
                if (u.formationGroup == Formation.Group.GENERALS) generalPlaced = true;
            }
            goal -= Formation.ROW_GAP * cols * direction;
            columnBase += cols;
            previousArrived = arrived;
        }
    }

    /// <summary>The formation goal: the enemy's army when attacking, else the defend line.</summary>
    public virtual float GetFormationPositionX()
    {
        if (stance == Stance.ATTACK && enemyTeam != null)
        {
            for (int i = 0; i < enemyTeam.units.Count; i++)
                if (enemyTeam.units[i].IsMilitaryUnit() && !enemyTeam.units[i].IsDead()) return enemyTeam.averageMilitaryPositionX;
            return enemyTeam.wall?.Transform.Position.X ?? enemyTeam.CastleX;
        }
        return GetDefendPositionX();
    }

    /// <summary>The side's defend line: 15 ahead of its castle, or 10 behind the centre in a gold rush.</summary>
    public float GetDefendPositionX()
    {
        var game = Game.instance;
        if (Level.instance is { goldDistrubtionType: Level.GOLD_DISTRIBUTION_TYPE.GOLD_RUSH } &&
            game?.friendlyStatue != null && game.enemyStatue != null)
            return (game.friendlyStatue.Transform.Position.X + game.enemyStatue.Transform.Position.X) / 2f - 10f * direction;
        return CastleX + 15f * direction;
    }

    /// <summary>The formation's slant at depth y: 0 at the near edge, one further toward the enemy at the far edge.</summary>
    public float GetXOffsetFromY(float x, float y)
    {
        float t = (y - Game.BATTLEFIELD_BOTTOM) / (Game.BATTLEFIELD_TOP - Game.BATTLEFIELD_BOTTOM);
        return t * Formation.BOTTOM_X_OFFSET * direction;
    }

    /// <summary>The depth of a row: the middle of its share of the band, row 0 at the far edge.</summary>
    public static float GetYPositionFromRow(int row, int unitsInColumn)
    {
        if (unitsInColumn <= 0) unitsInColumn = 1;
        float span = Game.BATTLEFIELD_BOTTOM - Game.BATTLEFIELD_TOP;
        return Game.BATTLEFIELD_TOP + span * row / unitsInColumn + span * 0.5f / unitsInColumn;
    }
}

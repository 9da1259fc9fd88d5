using System.Numerics;
using Ironvale.Engine;

/// <summary>The gold layouts: where a battle's mines stand, built once at start-up.</summary>
public partial class Game
{
    static float LayoutY(float f) => BATTLEFIELD_TOP + (BATTLEFIELD_BOTTOM - BATTLEFIELD_TOP) * f;

    /// <summary>Builds the mines of the level's gold layout into <see cref="mines"/>.</summary>
    public void InitMines()
    {
        var level = Level.instance;
        if (level == null || level.goldDistrubtionType == Level.GOLD_DISTRIBUTION_TYPE.NONE) return;
        if (friendlyTeam != null) InitMinesForATeam(friendlyTeam);
        if (level.levelType == Level.LEVEL_TYPE.STANDARD && enemyTeam != null) InitMinesForATeam(enemyTeam);
        InitMinesForGoldRush();
    }

    /// <summary>One side's mines in the STANDARD and LIMITED layouts.</summary>
    public void InitMinesForATeam(Team side)
    {
        var layout = Level.instance?.goldDistrubtionType;
        float x = side.castle?.Transform.Position.X ?? 0f;
        int d = side.direction;
        if (layout == Level.GOLD_DISTRIBUTION_TYPE.STANDARD)
        {
            InitMine(new Vector3(x + 10.5f * d, LayoutY(0.8f), 0f), side);
            // The quarter step is not mirrored: on the enemy side this mine stands nearer its own base.
            InitMine(new Vector3(x + 10.5f * d + 0.25f, LayoutY(0.2f), 0f), side);
            InitMine(new Vector3(x + 14f * d, LayoutY(0.5f), 0f), side);
            InitMine(new Vector3(x + 17.5f * d, LayoutY(0.8f), 0f), side);
        }
        else if (layout == Level.GOLD_DISTRIBUTION_TYPE.LIMITED)
        {
            InitMine(new Vector3(x + 12f * d, LayoutY(0.6f), 0f), side);
            InitMine(new Vector3(x + 22.5f * d, LayoutY(0.4f), 0f), side);
        }
    }

    static readonly (float dx, float f)[] goldRush =
    [
        (-10.5f, 0.2f), (-10.5f, 0.8f), (10.5f, 0.2f), (10.5f, 0.8f),
        (-1.5f, 0.5f), (1.5f, 0.5f), (-1.5f, 0.2f), (1.5f, 0.8f),
        (-3.5f, 0.8f), (3.5f, 0.2f), (-3.5f, 0.2f), (3.5f, 0.8f),
        (-5.5f, 0.4f), (5.5f, 0.7f), (-4.8f, 0.7f), (4.8f, 0.4f),
    ];

    /// <summary>The GOLD_RUSH layout: sixteen mines around the field's centre, each half slanted for its side.</summary>
    public void InitMinesForGoldRush()
    {
        if (Level.instance?.goldDistrubtionType != Level.GOLD_DISTRIBUTION_TYPE.GOLD_RUSH) return;
        float c = (StatueOrCastleX(friendlyStatue, friendlyTeam) + StatueOrCastleX(enemyStatue, enemyTeam)) / 2f;
        foreach (var (dx, f) in goldRush)
            InitMine(new Vector3(c + dx, LayoutY(f), 0f), dx < 0f ? friendlyTeam : enemyTeam);
    }

    static float StatueOrCastleX(Statue? statue, Team? side) =>
        statue != null && !statue.IsDestroyed ? statue.Transform.Position.X : side?.castle?.Transform.Position.X ?? 0f;

    /// <summary>Builds one mine from the packaged "Mine", slanted like the side's formation at its depth.</summary>
    public void InitMine(Vector3 position, Team? side)
    {
        MineArt.Register();
        var template = Templates.Get("Mine");
        if (template == null) return;
        if (side != null) position.X += side.GetXOffsetFromY(position.X, position.Y);
        var obj = SceneObject.Instantiate(template, position);
        var mine = obj.GetComponent<Mine>();
        if (mine != null) mines.Add(mine);
    }
}

using System.Runtime.CompilerServices;

/// <summary>
/// The unit members that formation, mines and the team AI read and write, in one place. The unit code does not
/// have them yet: until it does, the group comes from the kind, and the formation place and garrison flag are kept
/// here beside the unit. When the unit code lands each member forwards to the unit and its AI.
/// </summary>
public static class FormationSeam
{
    /// <summary>A unit's place in its side's formation, as the unit AI reads it.</summary>
    public sealed class Place
    {
        public Unit? unitToFollowInFormation;
        public int rowInFormation;
        public int colInFormation;
        public int unitsInColumn;
        public float formationY;
        public bool isAtFrontOfFormation;
        public Unit? unitToStayBehind;
        public bool hasMadeItToFormationAfterSpawn;
        public bool isGarrisoned;
    }

    static readonly ConditionalWeakTable<Unit, Place> places = new();

    /// <summary>Front-to-back order of the kinds inside one formation.</summary>
    public static readonly Unit.Type[] formationOrder =
    [
        Unit.Type.ZUZUDIVARE_GENERAL, Unit.Type.GIANT, Unit.Type.MINION, Unit.Type.VOZIRERE_DAVEZUV, Unit.Type.VOZIRERE,
        Unit.Type.ZUZUDIVARE, Unit.Type.ZUZUDIVARE_ENDLESS_DEADS, Unit.Type.ARCHER, Unit.Type.DUDOZEDI, Unit.Type.RAROD,
        Unit.Type.MINER, Unit.Type.STATUE, Unit.Type.GIANT_BOSS, Unit.Type.GIANT_LEADER, Unit.Type.VOZIRERE_GOLD,
        Unit.Type.ZOMBIE, Unit.Type.ZOMBIE_RISER, Unit.Type.ZOMBIE_TANK, Unit.Type.ZOMBIE_THROWER, Unit.Type.ZOMBIE_RUNNER,
        Unit.Type.ZOMBIE_RISER_CRAWLER, Unit.Type.ZOMBIE_VAD, Unit.Type.ZOMBIE_LEADER, Unit.Type.ZOMBIE_TANK_LEADER,
    ];

    /// <summary>The order in which a computer side considers kinds to buy.</summary>
    public static readonly Unit.Type[] buyOrder =
        [Unit.Type.GIANT, Unit.Type.DUDOZEDI, Unit.Type.VOZIRERE, Unit.Type.ZUZUDIVARE, Unit.Type.ARCHER, Unit.Type.MINER];

    /// <summary>The unit's formation group (a template value of its kind).</summary>
    public static Formation.Group GroupOf(Unit unit) => unit.type switch
    {
        Unit.Type.GIANT or Unit.Type.GIANT_BOSS or Unit.Type.GIANT_LEADER => Formation.Group.GIANTS,
        Unit.Type.DUDOZEDI or Unit.Type.RAROD => Formation.Group.CASTERS,
        Unit.Type.ARCHER or Unit.Type.ARCHER_ELITE => Formation.Group.ARCHERS,
        Unit.Type.MINER => Formation.Group.MINERS,
        Unit.Type.ZUZUDIVARE_GENERAL => Formation.Group.GENERALS,
        _ => Formation.Group.MEELEE,
    };

    /// <summary>The formation place the last re-forming gave the unit.</summary>
    public static Place PlaceOf(Unit unit) => places.GetValue(unit, _ => new Place());

    public static void Garrison(Unit unit) => PlaceOf(unit).isGarrisoned = true;
    public static void UnGarrison(Unit unit) => PlaceOf(unit).isGarrisoned = false;
    public static bool IsGarrisonOrdered(Unit unit) => PlaceOf(unit).isGarrisoned;

    /// <summary>Whether the unit has an AI object (pooled units get theirs at Init).</summary>
    public static bool HasAi(Unit unit) => true;

    internal static void ResetForTests() => places.Clear();
}

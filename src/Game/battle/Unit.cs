using Ironvale.Engine;

/// <summary>
/// A fighter, statue or barricade on the battlefield. This is the small core the battle controller and the sides
/// read; the unit kinds grow it.
/// </summary>
public partial class Unit : Component
{
    public enum DAMAGE_TYPE { NORMAL = 0, FIRE = 1, CRIT = 2, POISON = 3 }

    public Type type;
    public Team? team;
    public float health = 100f;
    public float maxHealth = 100f;
    public int population = 1;
    public int cost;
    public int buildTime = 1;
    public int id;
    public string skin = "";
    public string enemySkin = "";
    public float healthMutliplier = 1f;
    public float damageMultiplier = 1f;
    /// <summary>Where the unit was last told to go.</summary>
    public System.Numerics.Vector2 waypoint;

    public virtual bool IsDead() => health <= 0f;

    public bool IsMilitaryUnit() => type != Type.MINER && type != Type.STATUE && type != Type.BARRICADE && !IsDead();

    /// <summary>Sets the unit up for a side (each life of a pooled unit).</summary>
    public virtual void Init(Team? side)
    {
        team = side;
        health = maxHealth;
    }

    public virtual void SetMultipliers(float healthMultiplier, float damage)
    {
        healthMutliplier = healthMultiplier;
        damageMultiplier = damage;
    }

    public virtual void SetCustomSlots(Level.UnitOverrides overrides) { }

    public virtual void SetWaypoint(System.Numerics.Vector2 point) => waypoint = point;

    public virtual void SetStar(bool on) { }

    /// <summary>One physics step of the unit's AI.</summary>
    public virtual void UpdateAi() { }

    public int GetCost(bool isOwnedByUser) => cost;

    /// <summary>The data of a kind (its template), or null when the kind has none.</summary>
    public static Unit? GetUnitData(Type kind) => UnitFactory.GetData(kind);

    /// <summary>A unit object of the kind, active in the battle scene, or null.</summary>
    public static Unit? CreateUnit(Type kind, Team? side) => UnitFactory.Create(kind, side);
}

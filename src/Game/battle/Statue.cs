/// <summary>A side's statue: a unit that does not move and whose fall decides the battle.</summary>
public class Statue : Unit
{
    public override void Init(Team? side)
    {
        team = side;
        type = Type.STATUE;
        population = 0;
    }

    /// <summary>Sets the maximum and the current health.</summary>
    public virtual void SetHealth(float value)
    {
        maxHealth = value;
        health = value;
    }
}

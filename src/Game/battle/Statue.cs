using Ironvale.Engine;

/// <summary>A side's statue: a unit that does not move and whose fall decides the battle.</summary>
public class Statue : Unit
{
    /// <summary>The turret the statue-turret spell shows and fires ("Fire" trigger).</summary>
    public Animator? towerPowerAnimator;

    public override void Init(Team? side)
    {
        team = side;
        type = Type.STATUE;
        population = 0;
        ai = new StatueAi(this);
    }

    /// <summary>Sets the maximum and the current health.</summary>
    public virtual void SetHealth(float value)
    {
        maxHealth = value;
        health = value;
    }

    public override void CreateHealthBar()
    {
        GetRendererBounds(out var centre, out float halfHeight);
        HealthBar.CreateForStatue(this, centre.Y + halfHeight);
    }

    protected override void OnFrame() { }
    protected override void OnPhysicsStep() { }
    public override void Poison(int amount) { }
    public override void Freeze() { }
    public override void Slow() { }
    public override void Burn() { }

    public override void Kill(bool isHeadShot, int dir, bool isSpearHeadShot) => health = 0f;
}

public class MainStatue : Statue { }

// The unit kinds. Each keeps the base behaviour until its own work lands; here they choose their AI.

/// <summary>Every undead kind.</summary>
public class Zombie : Unit
{
    public override void Init(Team? team)
    {
        isZombie = true;
        base.Init(team);
    }

    protected override Ai CreateAi() => new ZombieAi(this);
}

/// <summary>The undead mode's barricade: a unit of no side that does not move, burn, freeze or fall for poison.</summary>
public class Barricade : Unit
{
    public override void Init(Team? team)
    {
        type = Type.BARRICADE;
        base.Init(team);
    }

    protected override Ai CreateAi() => new BarricadeAi(this);
    protected override void OnFrame() { }
    protected override void OnPhysicsStep() { }
    public override void Poison(int amount) { }
    public override void Freeze() { }
    public override void Slow() { }
    public override void Burn() { }
}

// The kinds' AIs keep the base decisions until their own work lands.
public class ZombieAi(Unit unit) : Ai(unit) { }

public class BarricadeAi(Unit unit) : Ai(unit)
{
    public override void Update() { }
}

using Ironvale.Engine;

// The spells that strengthen a kind, summon units or heal; the arrow volley and the statue turret have files of their own.

/// <summary>The side's miners dig faster and carry more while it runs.</summary>
public class MinerGoldRush : Spell
{
    public float miningSpeedIncrease = 1f;
    public float miningBagCapacityIncrease = 1f;

    public override void OnStarted()
    {
        base.OnStarted();
        SoundSeam.PlayAtCamera("MinerGoldRush", 0.7f, 1, SoundSeam.MIXER_UI);
    }

    public override bool AiShouldCast(Team team) => team.stance != Team.Stance.GARRISON && HasLiving(team, Unit.Type.MINER);
}

/// <summary>The side's zuzudivares strike faster and harder while it runs.</summary>
public class ZuzudivareRage : Spell
{
    public float zuzudivareDamageIncrease = 1.2f;
    public float zuzudivareAttackSpeedIncrease = 1.5f;

    public static bool Affects(Unit u) => u.type is Unit.Type.ZUZUDIVARE or Unit.Type.ZUZUDIVARE_GENERAL;

    public override void OnStarted()
    {
        base.OnStarted();
        if (team == null) return;
        foreach (var u in team.units.ToArray())
            if (Affects(u)) SoundSeam.PlayRandomSound("Rage", u.Transform.Position, 0.7f, true, 10, SoundSeam.MIXER_DEFAULT);
    }

    public override bool AiShouldCast(Team team) => CloseToFight(team, Unit.Type.ZUZUDIVARE);

    /// <summary>Attacking with the kind on the field and the front unit within 10 of its target.</summary>
    internal static bool CloseToFight(Team team, Unit.Type kind)
    {
        if (team.stance != Team.Stance.ATTACK || !HasLiving(team, kind)) return false;
        var front = team.mostForwardUnit;
        var target = front?.ai?.target;
        if (front == null || target == null) return false;
        return MathF.Abs(front.Transform.Position.X - target.Transform.Position.X) < 10f;
    }
}

/// <summary>The side's vozirere strike faster and harder while it runs; each may throw its spear once.</summary>
public class VozirereMadness : Spell
{
    public float vozirereDamageIncrease = 1.2f;
    public float vozirereAttackSpeedIncrease = 1.5f;

    public static bool Affects(Unit u) => u.type == Unit.Type.VOZIRERE;

    public override void OnStarted()
    {
        base.OnStarted();
        var cam = Camera.main;
        SoundSeam.PlayRandomSound("VozirereMadness", cam != null ? cam.Transform.Position : default, 1f, true, 1, SoundSeam.MIXER_UI);
        if (team == null) return;
        foreach (var u in team.units.ToArray())
        {
            if (!Affects(u)) continue;
            SoundSeam.PlayRandomSound("Rage", u.Transform.Position, 0.5f, true, 10, SoundSeam.MIXER_DEFAULT);
            AllowSpearThrow(u);
        }
    }

    /// <summary>Lets the unit's vozirere AI throw its spear once.</summary>
    public static void AllowSpearThrow(Unit u) => (u.ai as VozirereAi)?.EnableASingleSpearThrow();

    public override bool AiShouldCast(Team team) => ZuzudivareRage.CloseToFight(team, Unit.Type.VOZIRERE);
}

/// <summary>Builds a healer for the side.</summary>
public class SpawnRarod : Spell
{
    public override void OnStarted()
    {
        castTime = Now;
        team?.BuildUnit(Unit.Type.RAROD, true);
    }
}

public class SummonGoldenVozirere : Spell
{
    public override void OnStarted()
    {
        base.OnStarted();
        SoundSeam.PlayAtCamera("GoldenVozirere", 1f, 1, SoundSeam.MIXER_UI);
        team?.BuildUnit(Unit.Type.VOZIRERE_GOLD, true);
    }
}

public class SummonElite : Spell
{
    public override void OnStarted()
    {
        base.OnStarted();
        SoundSeam.PlayAtCamera("SummonElite", 1f, 1, SoundSeam.MIXER_UI);
        if (team == null) return;
        for (int i = 0; i < 4; i++) team.BuildUnit(Unit.Type.VOZIRERE_ELITE, true);
        for (int i = 0; i < 4; i++) team.BuildUnit(Unit.Type.ARCHER_ELITE, true);
    }
}

public class SummonGiant : Spell
{
    public override void OnStarted()
    {
        base.OnStarted();
        team?.BuildUnit(Unit.Type.GIANT_LEADER, true);
    }
}

using System.Runtime.CompilerServices;

// Stand-ins for the kinds' own actions that the control panels call. A kind that declares the member itself wins
// over these (instance members always take precedence over extension members), so each stand-in falls silent once
// its kind lands and can then be deleted.
public static class KindActions
{
    sealed class ArcherState
    {
        public float targetAim;
    }

    static readonly ConditionalWeakTable<Archer, ArcherState> archers = new();

    extension(Zuzudivare z)
    {
        public void JumpAttack() => z.Attack();
    }

    extension(Vozirere v)
    {
        public void ThrowSpear() => v.Attack();
    }

    extension(Dudozedi d)
    {
        public void CastSummon() { }
        public float StunCooldown() => 1f;
        public float SummonCooldown() => 1f;
    }

    extension(Archer a)
    {
        public void DrawBow(float power) => a.Attack();
        public void DrawBowGradually(float power) => a.Attack();
        public bool hasReleased => true;

        public float targetAim
        {
            get => archers.GetOrCreateValue(a).targetAim;
            set => archers.GetOrCreateValue(a).targetAim = value;
        }
    }
}

/// <summary>
/// The animation names one kind's skeleton carries, grouped the way the unit fields take them (run, stand, attack
/// lists and the kind's own moves). Every name listed is an animation of <see cref="UnitArt.Build"/>'s skeleton.
/// </summary>
public sealed class UnitAnimationSet
{
    public string[] Run { get; init; } = [];
    public string[] RunWhileBlocking { get; init; } = [];
    public string[] Stand { get; init; } = [];
    public string[] StandWhileBlocking { get; init; } = [];
    public string[] Attack { get; init; } = [];
    public string[] AttackSecondLine { get; init; } = [];
    public string[] AttackWhileBlocking { get; init; } = [];
    public string[] Death { get; init; } = [];
    public string[] HeadShotDeath { get; init; } = ["Death-Headshot"];
    public string HeadShotFrontDeath { get; init; } = "Death-Headshot-Forward";
    public string[] HeadShotSpearDeath { get; init; } = ["Death-Headshot-Vozirere-Spear", "Death-Headshot-Spear"];
    public string HeadShotSpearFrontDeath { get; init; } = "Death-Headshot-Forward-Spear";
    /// <summary>Track-1 overlays (arms only).</summary>
    public string[] Block { get; init; } = [];
    public string NeutralAfterBlocking { get; init; } = "";
    public string[] Idle { get; init; } = [];
    /// <summary>Stun falls (a knock-down and back up).</summary>
    public string[] Fall { get; init; } = [];
    public string UnitSelected { get; init; } = "Control-Unit1";
    public string Cheer { get; init; } = "Cheering";
    public string[] Walk { get; init; } = [];
    public string[] Hurt { get; init; } = [];
    public string[] Stunned { get; init; } = [];

    // The kinds' own moves.
    public string[] Mine { get; init; } = [];
    public string[] JumpAttack { get; init; } = [];
    public string SpearThrow { get; init; } = "";
    public string StunCast { get; init; } = "";
    public string SummonCast { get; init; } = "";
    public string Healing { get; init; } = "";
    /// <summary>The bow cycle (track 1) and its holding loop; backwards walk while drawing.</summary>
    public string BowHold { get; init; } = "";
    public string WalkBackwards { get; init; } = "";

    // The undead's sets.
    public string TransitionToCrawl { get; init; } = "";
    public string[] CrawlWalk { get; init; } = [];
    public string[] CrawlAttack { get; init; } = [];
    public string[] CrawlStand { get; init; } = [];
    public string[] CrawlDeath { get; init; } = [];
    public string[] Pounce { get; init; } = [];
    public string Rise { get; init; } = "";
    public string Throw { get; init; } = "";

    /// <summary>Giant and boss-level set pieces ("Giant-Stunned", "Giant-Grabbng-Vozirere", "Vozirere-Lifted").</summary>
    public string[] SetPieces { get; init; } = [];

    /// <summary>Every name above, each once.</summary>
    public IEnumerable<string> All()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        IEnumerable<string> Lists()
        {
            foreach (var l in new[] { Run, RunWhileBlocking, Stand, StandWhileBlocking, Attack, AttackSecondLine, AttackWhileBlocking,
                         Death, HeadShotDeath, HeadShotSpearDeath, Block, Idle, Fall, Walk, Hurt, Stunned, Mine, JumpAttack,
                         CrawlWalk, CrawlAttack, CrawlStand, CrawlDeath, Pounce, SetPieces })
                foreach (var n in l) yield return n;
            foreach (var n in new[] { HeadShotFrontDeath, HeadShotSpearFrontDeath, NeutralAfterBlocking, UnitSelected, Cheer, SpearThrow,
                         StunCast, SummonCast, Healing, BowHold, WalkBackwards, TransitionToCrawl, Rise, Throw })
                yield return n;
        }
        foreach (var n in Lists())
            if (!string.IsNullOrEmpty(n) && seen.Add(n)) yield return n;
    }

    /// <summary>Animations whose "Hit" is a blow, a shot or a cast landing (exactly one each).</summary>
    public IEnumerable<string> Strikes()
    {
        foreach (var n in Attack) yield return n;
        foreach (var n in AttackSecondLine) yield return n;
        foreach (var n in AttackWhileBlocking) yield return n;
        foreach (var n in JumpAttack) yield return n;
        foreach (var n in CrawlAttack) yield return n;
        foreach (var n in Pounce) yield return n;
        foreach (var n in new[] { SpearThrow, StunCast, SummonCast, Healing, Throw })
            if (!string.IsNullOrEmpty(n)) yield return n;
    }
}

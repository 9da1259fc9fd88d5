/*
 * Checks the lightning effect without a battle: the shape of its path, its branches and its
 * lifetime. Bolt makes an effect from its template and lets the test tune it before Create builds
 * the path. The tests then read the computed segments in molniya2, one list per strand, and the
 * LineSubLightning children that draw them.
 */
using System.Numerics;
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Battle;

public class LightningTests : GameTest
{
    /// <summary>
    /// Tuning runs before the caller's Create, because the number of passes, the widths and the
    /// branch probability shape the path built there. The effects are registered first, or the
    /// template lookup would find nothing.
    /// </summary>
    Lightning Bolt(Action<Lightning>? tune = null)
    {
        UndeadEffects.RegisterAll();
        var o = SceneObject.Instantiate(Templates.Get("Effects/" + Lightning.EFFECT)!);
        var bolt = o.GetComponent<Lightning>()!;
        tune?.Invoke(bolt);
        return bolt;
    }

    /// <summary>
    /// Looked up afresh on each call, since strands come and go while the effect runs.
    /// </summary>
    List<LineSubLightning> Strands(Lightning bolt) => bolt.SceneObject.GetComponentsInChildren<LineSubLightning>().ToList();

    [Fact]
    public void Without_branches_five_passes_draw_one_strand_of_33_points_between_the_ends_at_their_depth()
    {
        var bolt = Bolt(b => { b.ProbabilityAdditionalLightning = 0f; b.QuantityIterations = 5; });
        Vector3 a = new(-2f, -5f, 19f), c = new(1f, 5f, 19f);
        bolt.Create(a, c);
        var strand = Assert.Single(bolt.molniya2);
        // Each pass splits every segment in two, so five passes give 2^5 = 32 segments, drawn
        // through 33 points.
        Assert.Equal(32, strand.Count);
        Assert.Equal(a, strand[0].startP);
        Assert.Equal(c, strand[^1].endP);
        for (int i = 1; i < strand.Count; i++) Assert.Equal(strand[i - 1].endP, strand[i].startP);
        Assert.All(strand, s => Assert.Equal(19f, s.endP.Z));
        // Compares a point with the straight line at the same height: at Y = 0 the line has X = -2
        // + 3 * 5 / 10 = -0.5. One point off the line is enough, as the last one must lie on it.
        Assert.Contains(strand, s => MathF.Abs(s.endP.X - (a.X + (c.X - a.X) * (s.endP.Y - a.Y) / (c.Y - a.Y))) > 0.01f);
        var line = Assert.Single(Strands(bolt));
        Assert.Equal(33, line.centerRend!.Positions.Count);
        Assert.Equal(33, line.centerRend_glow!.Positions.Count);
        Assert.Equal(line.centerRend.SortingOrder - 1, line.centerRend_glow.SortingOrder);
    }

    [Fact]
    public void Equal_end_points_displace_nothing()
    {
        var bolt = Bolt();
        var p = new Vector3(3f, 1f, 19f);
        bolt.Create(p, p);
        // A direction of length zero must not turn into NaN; that would fail these comparisons
        // too.
        Assert.All(bolt.molniya2.SelectMany(s => s), s => { Assert.Equal(p, s.startP); Assert.Equal(p, s.endP); });
    }

    [Fact]
    public void A_branch_is_weaker_thinner_and_fades_sooner_than_its_parent()
    {
        var bolt = Bolt(b => { b.ProbabilityAdditionalLightning = 1f; b.QuantityIterations = 1; b.WidthLightning = 0.2f; b.WidthLightningGlow = 0.3f; });
        bolt.Create(new Vector3(0f, -5f, 19f), new Vector3(0f, 5f, 19f));
        // One pass at probability 1 splits the main strand once and adds a single branch, which
        // starts at the split. Its width is 0.2 / 2.5 = 0.08 and its glow 0.3 / 1.5 = 0.2.
        Assert.Equal(2, bolt.molniya2.Count);
        var branch = Assert.Single(bolt.molniya2[1]);
        Assert.Equal(1f / 1.5f, branch.a, 4);
        Assert.Equal(0.2f / 2.5f, branch.widthLightning, 4);
        Assert.Equal(0.3f / 1.5f, branch.widthLightning_glow, 4);
        Assert.Equal(bolt.molniya2[0][1].startP, branch.startP);
        var strands = Strands(bolt);
        Assert.Equal(bolt.MaxTimeLifeSubLightning / 1.5f, strands[1].MaxTimeLife, 4);
        Assert.Equal(bolt.MaxTimeLifeSubLightning, strands[0].MaxTimeLife, 4);
    }

    [Fact]
    public void With_the_defaults_it_is_rebuilt_every_011_s_its_strands_fade_and_it_ends_after_1_s()
    {
        var bolt = Bolt(b =>
        {
            b.MaxTimeLifeLightning = 1f; b.DeltaTimeNextSubLightning = 0.11f; b.MaxTimeLifeSubLightning = 0.6f; b.ProbabilityAdditionalLightning = 0f;
        });
        bolt.Create(new Vector3(0f, -5f, 19f), new Vector3(1f, 5f, 19f));
        var first = Strands(bolt).Single();
        RunSeconds(0.03);
        Assert.True(first.color_glow.A < 255, "it starts fading at once");
        // The set keeps strands already seen, so after the next run its size is the first strand
        // plus those built since.
        var made = new HashSet<LineSubLightning>(Strands(bolt));
        // 0.12 s is six physics steps of 0.02 s: one rebuild has happened by then.
        RunSeconds(0.12);
        foreach (var s in Strands(bolt)) made.Add(s);
        Assert.Equal(2, made.Count);
        // About 0.85 s have now passed: more than the strand's 0.6 s, less than the 1 s of the
        // whole effect. The last 0.25 s go beyond that.
        RunSeconds(0.7);
        Assert.True(first.IsDestroyed, "a strand removes itself once faded");
        Assert.False(bolt.IsDestroyed);
        RunSeconds(0.25);
        Assert.True(bolt.SceneObject.IsDestroyed);
    }
}

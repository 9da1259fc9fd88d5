/*
 * Checks the pure decision behind forced advertisements, the static flag that suppresses one, and
 * the stored draw of the advertising test group.
 */
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Services;

/// <summary>Which battle ends show a forced advertisement, and the offers paid for by videos.</summary>
public class AdPlacementTests : GameTest
{
    /// <summary>
    /// On undead nights a frequency of 2 or more shows when night % frequency is 0: night 4 at 3
    /// leaves 1, so no; night 6 leaves 0, so yes. Frequencies of 1 and below show nothing, while
    /// null still shows.
    /// </summary>
    [Theory]
    [InlineData("campaign level 2", false, 0, 2, null, false)]
    [InlineData("campaign level 3", false, 0, 3, null, true)]
    [InlineData("undead, no remote tuning", true, 5, 0, null, true)]
    [InlineData("undead night 0, every 2nd", true, 0, 0, 2, true)]
    [InlineData("undead night 1, every 2nd", true, 1, 0, 2, false)]
    [InlineData("undead night 4, every 2nd", true, 4, 0, 2, true)]
    [InlineData("undead night 3, every 3rd", true, 3, 0, 3, true)]
    [InlineData("undead night 4, every 3rd", true, 4, 0, 3, false)]
    [InlineData("undead night 6, every 3rd", true, 6, 0, 3, true)]
    [InlineData("undead, frequency 1", true, 0, 0, 1, false)]
    [InlineData("undead, frequency 0 means never", true, 0, 0, 0, false)]
    [InlineData("undead, a negative frequency", true, 2, 0, -2, false)]
    public void A_forced_advertisement_follows_the_mode_and_the_remote_frequency(string _, bool undead, int night, int level, int? frequency, bool shown) =>
        Assert.Equal(shown, ShowForcedAd.ShouldShow(undead, night, level, frequency));

    [Fact]
    public void Doubling_the_gems_skips_exactly_the_next_forced_advertisement()
    {
        // The flag is static, so it is set before the component exists and is cleared once the
        // component has run.
        ShowForcedAd.justDoubledGemsSoProbablyShouldNotShowAForcedAd = true;
        new SceneObject("ForcedAd").AddComponent<ShowForcedAd>();
        Step(2);
        Assert.False(ShowForcedAd.justDoubledGemsSoProbablyShouldNotShowAForcedAd);
    }

    [Fact]
    public void The_test_group_is_drawn_once_per_install()
    {
        bool first = ABTestGroup.IsInAdTestGroup();
        Assert.True(Prefs.HasKey(ABTestGroup.Key));
        // Reseeding changes what a new draw would use, so five equal answers point to the stored
        // key.
        Rand.Seed(999);
        for (int i = 0; i < 5; i++) Assert.Equal(first, ABTestGroup.IsInAdTestGroup());
    }
}

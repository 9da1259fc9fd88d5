namespace Ironvale.Game.Tests.EndToEnd;

/// <summary>The first campaign levels as a newcomer plays them (see NovicePlayer), on Normal from a fixed seed.</summary>
public class NewcomerBalanceTests : GameTest
{
    public NewcomerBalanceTests() => GameScenes.RegisterAll();

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void A_newcomer_wins_the_first_levels_on_normal(int level)
    {
        var r = NovicePlayer.Play(World, level, difficulty: 0, seed: 1);
        Assert.True(r.Won, $"level {level}: {r}");
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void A_player_who_builds_nothing_loses_them(int level)
    {
        var r = NovicePlayer.Play(World, level, difficulty: 0, seed: 1, buildsNothing: true);
        Assert.True(r.Ended && !r.Won, $"level {level}: {r}");
    }
}

/*
 * Checks that a battle's sounds stop on every tested way out, that the sound service still works
 * in the next battle, and that the level music obeys the scroll and the pause menu. The sound
 * service is started before the battle, and the same instance is then followed across scene
 * changes. Each test plays a battle with the helpers of EndOfBattleTest and reads the state of the
 * audio sources directly.
 */
using System.Numerics;
using Ironvale.Engine;

namespace Ironvale.Game.Tests.EndOfBattle;

/// <summary>The battle's music, its intro sound, and the sound service left whole by every way out.</summary>
public class BattleSoundTests : EndOfBattleTest
{
    SoundManager StartSoundService()
    {
        SoundManager.Init();
        Step();
        return SoundManager.instance!;
    }

    [Theory]
    [InlineData("campaign win, Continue", Level.GAME_TYPE.CAMPAIGN, "win", "win:Continue", "Armory")]
    [InlineData("campaign loss, Map", Level.GAME_TYPE.CAMPAIGN, "lose", "defeat:Map", "Map")]
    [InlineData("pause menu, Map", Level.GAME_TYPE.CAMPAIGN, "", "pause:Map", "Map")]
    [InlineData("tournament round over", Level.GAME_TYPE.TOURNAMENT, "lose", "", "Tournament")]
    [InlineData("undead night lost", Level.GAME_TYPE.ENDLESS_DEADS, "lose", "", "EndOfDeads")]
    public void Leaving_a_battle_silences_it_but_the_next_battle_has_sound(string name, Level.GAME_TYPE mode, string outcome,
        string button, string destination)
    {
        _ = name;
        var sm = StartSoundService();
        // Only the campaign needs a stored level here; StartMode selects the data of the other
        // modes itself.
        if (mode == Level.GAME_TYPE.CAMPAIGN) StoreCampaign(level: 5);
        StartMode(mode);
        var music = Battle.backgroundMusic!;
        // Makes sure an effect is sounding when the battle is left, so there is something to
        // silence.
        SoundSeam.PlayAtCamera("StatueDestroy", 1f, 0, SoundSeam.MIXER_DEFAULT);
        Assert.Contains(sm.audioSources, s => s.IsPlaying);

        if (outcome == "win") Battle.Win();
        else if (outcome == "lose") Battle.Lose();
        // Longer than the delay of either result screen, three seconds after a loss and four after
        // a win.
        RunSeconds(4.1);
        // "win:Continue" gives the screen and the button. An empty string gives a single empty
        // part, so nothing is pressed and the mode leaves by itself.
        var parts = button.Split(':');
        if (parts[0] == "pause")
        {
            PressBack();
            Press(TheHud.pauseMenu!, parts[1]);
            // Leaving asks first.
            Assert.True(RunUntil(() => TheHud.pauseMenu!.GetComponent<PauseMenu>()!.areyouSure!.ActiveSelf, 120));
            Press(TheHud.pauseMenu!, "Yes");
        }
        else if (button != "") Press(parts[0] == "win" ? TheHud.winScreen! : TheHud.defeatScreen!, parts[1]);
        Assert.True(GoesTo(destination), name + " stayed in " + SceneName);

        // This is the source of the battle just left, kept from before the scene changed.
        Assert.False(music.IsPlaying);
        Assert.All(sm.audioSources, s => Assert.True(s.Enabled));
        Assert.True(sm.audioSourceMusic!.Enabled);

        // Also selects the campaign slot again, which the tournament and undead rows had moved
        // away from.
        StoreCampaign(level: 5);
        StartBattle();
        Sounds.Clear();
        SoundSeam.PlayAtCamera("StatueDestroy", 1f, 0, SoundSeam.MIXER_DEFAULT);
        Assert.Contains(sm.audioSources, s => s.IsPlaying);
        Assert.True(Battle.backgroundMusic!.IsPlaying);
    }

    [Fact]
    public void The_level_music_plays_once_the_scroll_closes_and_pauses_with_the_game()
    {
        LoadBattle("Level2");
        Assert.Contains(("ScrollOpen", SoundSeam.MIXER_DEFAULT), Sounds);
        var music = Battle.backgroundMusic!;
        Assert.Equal(Level.instance!.backgroundMusic, music.Clip?.Name);
        Assert.False(music.IsPlaying); // time stands still under the scroll

        // The tap closes the scroll and lets time run, which starts the music.
        Tap();
        Step();
        Assert.True(music.IsPlaying);
        RunSeconds(2);
        float heard = music.Time;
        Assert.True(heard > 1f, "the music did not run: " + heard);

        PressBack();
        Assert.True(TheHud.pauseMenu!.ActiveSelf);
        Step();
        Assert.True(music.IsPaused);
        RunSeconds(1);
        // Equal to one decimal place. Had the music kept running, the second that passed would
        // show as a difference of about 1.0.
        Assert.Equal(heard, music.Time, 1);

        Press(TheHud.pauseMenu, "Resume");
        Assert.True(RunUntil(() => !TheHud.pauseMenu.ActiveSelf, 120));
        Step();
        Assert.True(music.IsPlaying);
        Assert.True(music.Time >= heard, "the music started over instead of going on");
    }
}

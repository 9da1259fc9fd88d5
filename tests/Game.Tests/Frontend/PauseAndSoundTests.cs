using System.Numerics;
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Frontend;

/// <summary>The battle's pause menu reached with the mouse, and the sound switches kept across a restart.</summary>
public class PauseAndSoundTests : Battle.BattleTest
{
    public PauseAndSoundTests() => FrontendScenes.RegisterAll();

    /// <summary>A mouse click at window pixels with the origin at the top left (as read off a screenshot), then the button's animation.</summary>
    void Click(float x, float y)
    {
        ClickAt(new Vector2(x, World.Screen.Height - y));
        for (int i = 0; i < 60; i++) Run.World.Frame(1.0 / 60.0);
    }

    PauseMenu Pause => Battle.hud!.pauseMenu!.GetComponent<PauseMenu>()!;

    [Fact]
    public void ThePauseButtonStopsTheBattleAndItsRoutesResumeOrLeaveForTheMap()
    {
        CampaignData.Load();
        StartBattle();
        Click(937, 52);
        Assert.True(Battle.hud!.pauseMenu!.ActiveSelf);
        Assert.Equal(0f, World.Time.TimeScale);
        Assert.True(Pause.campaignMenu!.ActiveSelf);
        Assert.False(Pause.tournamentMenu!.ActiveSelf);
        // Time stays stopped while the panel is up, whatever else writes the scale.
        World.Time.TimeScale = 1f;
        Step();
        Assert.Equal(0f, World.Time.TimeScale);

        Click(640, 313); // Resume
        Assert.False(Battle.hud.pauseMenu.ActiveSelf);
        Assert.Equal(1f, World.Time.TimeScale);

        PressBack();
        Assert.True(Battle.hud.pauseMenu.ActiveSelf);
        Click(640, 470); // Back to the map: it asks first
        Assert.True(Pause.areyouSure!.ActiveSelf);
        Click(793, 447); // No
        Assert.False(Pause.areyouSure.ActiveSelf);
        Assert.True(Battle.hud.pauseMenu.ActiveSelf);
        Step(30);
        Assert.Equal("Game", SceneManager.ActiveScene.Name);
        Click(640, 470);
        Click(487, 447); // Yes
        Assert.True(RunUntil(() => SceneManager.ActiveScene.Name == "Map", 600));
        Assert.Equal(1f, World.Time.TimeScale);
    }

    [Fact]
    public void SwitchesFlippedOnTheMainMenuStayFlippedAfterARestartAndInThePauseMenu()
    {
        Run.LoadScene("MainMenu");
        Step(2);
        var menu = SceneObject.FindObjectOfType<MainMenu>()!;
        menu.MusicToggle();
        Assert.Equal(GameAudioMixer.EffectsWithNoMusic, GameAudioMixer.Get().CurrentSnapshot?.Name);

        // No explicit flush: the toggle itself must have stored the switch.
        ResetStoresWithoutFlush();
        Run.LoadScene("MainMenu");
        Step(2);
        Assert.False(SoundSettingsData.IsMusicEnabled);
        Assert.True(SoundSettingsData.IsSoundEnabled);
        Assert.True(MainMenu.musicMuted);
        Assert.True(SceneObject.FindObjectOfType<MainMenu>()!.musicToggle!.SceneObject.Transform.Find("Face/Slash")!.SceneObject.ActiveSelf);
        Assert.Equal(GameAudioMixer.EffectsWithNoMusic, GameAudioMixer.Get().CurrentSnapshot?.Name);

        CampaignData.Load();
        StartBattle();
        PressBack();
        Assert.False(Pause.toggleMusic!.IsOn);
        Assert.True(Pause.toggleSound!.IsOn);
        Pause.toggleMusic.IsOn = true; // the pause menu's switch: on = music plays
        Assert.True(SoundSettingsData.IsMusicEnabled);
        ResetStoresWithoutFlush();
        Assert.True(SoundSettingsData.IsMusicEnabled);
    }

    /// <summary>A restart after a crash: statics reset and the stores read anew from disk, without a final flush.</summary>
    void ResetStoresWithoutFlush()
    {
        foreach (var t in new[] { typeof(SoundSettingsData), typeof(MainMenu) })
            t.GetMethod("ResetForTests", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public)?.Invoke(null, null);
        SoundSettingsData.isLoaded = false;
        Prefs.Use(new KeyValueStore(DataDir));
    }
}

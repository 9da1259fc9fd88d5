/*
 * Tests the music and effects switches from storage to audible result. The setters change a store
 * in memory and Save writes it to disk. The two switches together name one of four mixer
 * snapshots, and a transition to that snapshot is what silences a voice. The sound service itself
 * does not look at the switches.
 */
using System.Numerics;
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Sound;

public sealed class SoundSettingsTests : GameTest
{
    [Fact]
    public void Both_switches_are_on_when_nothing_is_stored()
    {
        Assert.True(SoundSettingsData.IsMusicEnabled);
        Assert.True(SoundSettingsData.IsSoundEnabled);
        Assert.Equal("MusicWithEffects", SoundSettingsData.GetAudioMixerSnapshotName());
    }

    [Theory]
    [InlineData(true, true, "MusicWithEffects")]
    [InlineData(true, false, "MusicWithNoEffects")]
    [InlineData(false, true, "EffectsWithNoMusic")]
    [InlineData(false, false, "NoMusicNoEffects")]
    public void Switches_are_stored_as_one_or_zero_survive_a_restart_and_name_the_snapshot(bool music, bool effects, string snapshot)
    {
        SoundSettingsData.SetMusicEnabled(music);
        SoundSettingsData.SetEffectsEnabled(effects);
        Assert.Equal(music ? 1 : 0, Prefs.GetInt("isMusicEnabled", -1));
        Assert.Equal(effects ? 1 : 0, Prefs.GetInt("isEffectsEnabled", -1));
        Assert.Equal(snapshot, SoundSettingsData.GetAudioMixerSnapshotName());

        // Reopens the stores, so the values below must come from what was kept and not from the
        // objects used above.
        RestartStores();

        Assert.Equal(music, SoundSettingsData.IsMusicEnabled);
        Assert.Equal(effects, SoundSettingsData.IsSoundEnabled);
        Assert.Equal(snapshot, SoundSettingsData.GetAudioMixerSnapshotName());
    }

    [Fact]
    public void Setters_change_the_store_in_memory_and_save_flushes_it_to_disk()
    {
        SoundSettingsData.SetMusicEnabled(false);
        // A new store on the same folder sees what is on disk, where the setter has written
        // nothing yet.
        Assert.False(new KeyValueStore(DataDir).HasKey("isMusicEnabled"));

        SoundSettingsData.Save();
        var onDisk = new KeyValueStore(DataDir);
        Assert.Equal(0, onDisk.GetInt("isMusicEnabled", -1));
        // The effects switch was never set here, yet saving leaves it on disk with its default of
        // 1.
        Assert.Equal(1, onDisk.GetInt("isEffectsEnabled", -1));
    }

    [Fact]
    public void The_snapshot_of_the_switches_silences_effects_or_music_and_the_service_plays_regardless()
    {
        SoundManager.Init();
        Step();
        var sm = SoundManager.instance!;
        var mixer = GameAudioMixer.Get();
        sm.PlayMusic(GameMusic.Menu);
        SoundManager.PlayRandomSound("StatueDestroy", Vector3.Zero, 1f, false, 0, SoundManager.MIXER_GROUP.DUCK2);
        var effect = sm.audioSources[0];

        SoundSettingsData.SetEffectsEnabled(false);
        mixer.TransitionTo(SoundSettingsData.GetAudioMixerSnapshotName(), 0.5f);
        // Runs just past the 0.5 s transition, while the 1.4 s effect is still playing and has a
        // voice to measure.
        RunSeconds(0.6);
        Assert.True(effect.IsPlaying);
        Assert.Equal(0f, effect.Voice!.Volume);
        Assert.True(sm.audioSourceMusic!.Voice!.Volume > 0.5f);

        SoundSettingsData.SetEffectsEnabled(true);
        SoundSettingsData.SetMusicEnabled(false);
        // A transition of zero seconds takes full effect by the next frame.
        mixer.TransitionTo(SoundSettingsData.GetAudioMixerSnapshotName(), 0f);
        Step();
        Assert.True(effect.Voice!.Volume > 0.5f);
        Assert.Equal(0f, sm.audioSourceMusic.Voice!.Volume);
    }
}

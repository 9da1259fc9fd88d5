using Ironvale.Engine;

/// <summary>
/// The game's audio mixer: the world's main mixer with an "Effects" bus (groups "UI", "Default", "Duck1",
/// "Duck2", "Duck3") and a "Music" group, and the four snapshots the sound settings pick from.
/// </summary>
public static class GameAudioMixer
{
    public const string Effects = "Effects", UI = "UI", Default = "Default", Duck1 = "Duck1", Duck2 = "Duck2", Duck3 = "Duck3", Music = "Music";
    public const string MusicWithEffects = "MusicWithEffects", MusicWithNoEffects = "MusicWithNoEffects",
        EffectsWithNoMusic = "EffectsWithNoMusic", NoMusicNoEffects = "NoMusicNoEffects";

    // The background layers sit lower so the sounds that matter stay on top.
    const float Duck1Db = -1f, Duck2Db = -3f, Duck3Db = -6f;

    /// <summary>The mixer of the current world, set up on first use.</summary>
    public static AudioMixer Get() => Get(World.Current);

    public static AudioMixer Get(World world)
    {
        var mixer = world.System<AudioSystem>().Mixer;
        if (mixer.FindGroup(Effects) != null) return mixer;
        var fx = mixer.AddGroup(Effects);
        mixer.AddGroup(UI, fx);
        mixer.AddGroup(Default, fx);
        mixer.AddGroup(Duck1, fx, Duck1Db);
        mixer.AddGroup(Duck2, fx, Duck2Db);
        mixer.AddGroup(Duck3, fx, Duck3Db);
        var music = mixer.AddGroup(Music);
        const float on = 0f, off = AudioMixer.SilentDb;
        mixer.AddSnapshot(MusicWithEffects).Set(music, on).Set(fx, on);
        mixer.AddSnapshot(MusicWithNoEffects).Set(music, on).Set(fx, off);
        mixer.AddSnapshot(EffectsWithNoMusic).Set(music, off).Set(fx, on);
        mixer.AddSnapshot(NoMusicNoEffects).Set(music, off).Set(fx, off);
        return mixer;
    }

    /// <summary>A group of the current world's game mixer by name ("Music", "UI", ...), or null.</summary>
    public static AudioMixerGroup? Group(string name) => Get().FindGroup(name);

    /// <summary>Moves the current world's mixer to the snapshot of the stored sound settings.</summary>
    public static void ApplySettings(float seconds) => Get().TransitionTo(SoundSettingsData.GetAudioMixerSnapshotName(), seconds);
}

/*
 * Keeps the music and effects switches in static fields backed by the Prefs store, and turns the
 * pair into the name of an audio mixer snapshot. The getters and the snapshot lookup call Load
 * first, which goes to the store once and then leaves the fields to answer. The setters change
 * field and store entry together, but only Save flushes the store.
 */
using Ironvale.Engine;

/// <summary>The player's two sound switches, kept in the key/value store as 1 (on) or 0 (off); absent reads as on.</summary>
public static class SoundSettingsData
{
    public const string MusicKey = "isMusicEnabled", EffectsKey = "isEffectsEnabled";

    public static bool isMusicEnabled = true;
    public static bool isEffectsEnabled = true;
    public static bool isLoaded;

    public static bool IsMusicEnabled
    {
        get
        {
            Load();
            return isMusicEnabled;
        }
    }

    public static bool IsSoundEnabled
    {
        get
        {
            Load();
            return isEffectsEnabled;
        }
    }

    /// <summary>Reads both switches from the store, once per run.</summary>
    public static void Load()
    {
        if (isLoaded) return;
        isLoaded = true;
        // Only a stored 1 counts as on: a missing key falls back to 1, while 0 or 2 reads as off.
        isMusicEnabled = Prefs.GetInt(MusicKey, 1) == 1;
        isEffectsEnabled = Prefs.GetInt(EffectsKey, 1) == 1;
    }

    /// <summary>
    /// Needs no Load beforehand: the value also goes into the store, so a first Load that comes
    /// later reads the same value back.
    /// </summary>
    public static void SetMusicEnabled(bool value)
    {
        isMusicEnabled = value;
        Prefs.SetInt(MusicKey, value ? 1 : 0);
    }

    public static void SetEffectsEnabled(bool value)
    {
        isEffectsEnabled = value;
        Prefs.SetInt(EffectsKey, value ? 1 : 0);
    }

    /// <summary>Stores both switches and flushes the store.</summary>
    public static void Save()
    {
        Prefs.SetInt(MusicKey, isMusicEnabled ? 1 : 0);
        Prefs.SetInt(EffectsKey, isEffectsEnabled ? 1 : 0);
        Prefs.Save();
    }

    public static string GetAudioMixerSnapshotName()
    {
        Load();
        return (isMusicEnabled, isEffectsEnabled) switch
        {
            (true, true) => GameAudioMixer.MusicWithEffects,
            (true, false) => GameAudioMixer.MusicWithNoEffects,
            (false, true) => GameAudioMixer.EffectsWithNoMusic,
            _ => GameAudioMixer.NoMusicNoEffects,
        };
    }

    internal static void ResetForTests()
    {
        isMusicEnabled = true;
        isEffectsEnabled = true;
        isLoaded = false;
    }
}

using System.Numerics;

/// <summary>
/// Where the game asks for a sound group to be played. The sound service plugs itself in as <see cref="Service"/>;
/// listeners (tests, overlays) hear every request whether or not a service is there.
/// </summary>
public static class SoundSeam
{
    public const int MIXER_UI = 0, MIXER_DEFAULT = 1, MIXER_DUCK1 = 2, MIXER_DUCK2 = 3, MIXER_DUCK3 = 4;

    /// <summary>(sound group, position, volume factor, only if on screen, priority, mixer group).</summary>
    public static Action<string, Vector3, float, bool, int, int>? Service;

    /// <summary>Hears every request, before the service plays it.</summary>
    public static Action<string, Vector3, float, bool, int, int>? Listener;

    public static void PlayRandomSound(string sound, Vector3 position, float volume, bool onlyIfOnScreen, int priority, int mixerGroup)
    {
        Listener?.Invoke(sound, position, volume, onlyIfOnScreen, priority, mixerGroup);
        Service?.Invoke(sound, position, volume, onlyIfOnScreen, priority, mixerGroup);
    }

    /// <summary>Plays a group at the main camera's position.</summary>
    public static void PlayAtCamera(string sound, float volume, int priority, int mixerGroup)
    {
        var cam = Ironvale.Engine.World.HasCurrent ? Ironvale.Engine.Camera.main : null;
        var pos = cam != null && !cam.IsDestroyed ? cam.Transform.Position : Vector3.Zero;
        PlayRandomSound(sound, pos, volume, false, priority, mixerGroup);
    }

    internal static void ResetForTests()
    {
        Service = null;
        Listener = null;
    }
}

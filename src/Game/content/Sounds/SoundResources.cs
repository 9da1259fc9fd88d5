using Ironvale.Engine;

/// <summary>
/// Serves the synthesised clips as resources: "Sounds/" + clip name (such as "Sounds/PickAxe_2") and
/// "Music/" + track name, so they load by path like packaged assets.
/// </summary>
public sealed class SoundResources : IResourceLoader
{
    const string SoundsFolder = "Sounds", MusicFolder = "Music";
    static ResourceLibrary? registeredIn;

    /// <summary>Adds the loader to the current resource library, once per library.</summary>
    public static void Register()
    {
        var lib = Resources.Library;
        if (ReferenceEquals(lib, registeredIn)) return;
        lib.AddLoader(new SoundResources());
        registeredIn = lib;
    }

    public bool TryLoad(string path, Type type, out object? value)
    {
        value = null;
        if (!type.IsAssignableFrom(typeof(AudioClip))) return false;
        if (path.StartsWith(SoundsFolder + "/", StringComparison.Ordinal))
            value = GameSounds.Clip(path[(SoundsFolder.Length + 1)..]);
        else if (path.StartsWith(MusicFolder + "/", StringComparison.Ordinal))
            value = GameMusic.Get(path[(MusicFolder.Length + 1)..]);
        return value != null;
    }

    public IEnumerable<string> List(string folder)
    {
        if (folder is SoundsFolder or "")
            foreach (var n in GameSounds.ClipNames()) yield return SoundsFolder + "/" + n;
        if (folder is MusicFolder or "")
            foreach (var t in GameMusic.Tracks) yield return MusicFolder + "/" + t;
    }

    internal static void ResetForTests() => registeredIn = null;
}

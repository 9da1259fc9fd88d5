using Ironvale.Engine;

/// <summary>
/// The menu music: one object with a looping audio source that lives on from one menu scene to the next and
/// dies on entering any other scene. A menu scene carrying its own copy with the same clip drops the copy.
/// </summary>
public sealed class MenuMusic : Component
{
    public static MenuMusic? instance;

    static readonly string[] menuScenes = { "Armory", "Shop", "MainMenu", "Credits", "Achievements", "CampaignMenu", "GameGuide", "PlayMenu", "Map" };

    bool listening;

    /// <summary>A menu music object playing the track "Music/" + name through the music group; null when the track is missing.</summary>
    public static MenuMusic? Create(string track)
    {
        SoundResources.Register();
        var clip = Resources.Load<AudioClip>("Music/" + track);
        if (clip == null) return null;
        var obj = new SceneObject("MenuMusic");
        var src = obj.AddComponent<AudioSource>();
        src.PlayOnAwake = false;
        src.Loop = true;
        src.Priority = AudioSource.HighestPriority;
        src.OutputGroup = GameAudioMixer.Group(GameAudioMixer.Music);
        src.Clip = clip;
        src.Play();
        return obj.AddComponent<MenuMusic>();
    }

    protected override void Start()
    {
        var clip = SceneObject.GetComponent<AudioSource>()?.Clip;
        if (instance != null && !instance.IsDestroyed && instance != this &&
            instance.SceneObject.GetComponent<AudioSource>()?.Clip?.Name == clip?.Name)
        {
            SceneObject.DestroyImmediate(SceneObject);
            return;
        }
        instance = this;
        if (SceneObject.Transform.Parent == null) SceneManager.DontDestroyOnLoad(SceneObject);
        SceneManager.SceneLoaded += OnSceneLoaded;
        listening = true;
    }

    void OnSceneLoaded(Scene scene)
    {
        if (IsDestroyed) return;
        Debug.Log("Menu music should stop?: " + scene.Name);
        if (Array.IndexOf(menuScenes, scene.Name) < 0) SceneObject.DestroyImmediate(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (listening) SceneManager.SceneLoaded -= OnSceneLoaded;
        listening = false;
        if (instance == this) instance = null;
    }

    /// <summary>Stops and removes the menu music now (leaving the menus).</summary>
    public static void DestroyMusic()
    {
        if (instance != null && !instance.IsDestroyed) SceneObject.DestroyImmediate(instance.SceneObject);
        instance = null;
    }

    internal static void ResetForTests() => instance = null;
}

using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// The one sound service: groups every clip under "Sounds" by name and plays a random clip of a group on one of
/// 20 pooled sources, chosen by priority. Lives across scene loads; a second copy destroys itself when it starts.
/// </summary>
public sealed class SoundManager : Component
{
    public enum MIXER_GROUP { UI = 0, DEFAULT = 1, DUCK1 = 2, DUCK2 = 3, DUCK3 = 4 }

    public const string ObjectName = "SoundManager";
    public const int NUM_AUDIO_SOURCES = 20;

    public static SoundManager? instance;
    public static bool hasInit;
    public static bool hasLoaded;

    public AudioMixerGroup? UIMixerGroup, defaultMixerGroup, duck1MixerGroup, duck2MixerGroup, duck3MixerGroup, musicMixerGroup;
    public AudioSource? audioSourceMusic;
    public Dictionary<string, List<AudioClip>> sounds = new(StringComparer.Ordinal);
    public AudioSource[] audioSources = Array.Empty<AudioSource>();

    /// <summary>Creates the service object from the packaged "SoundManager" object when there is none.</summary>
    public static void Init()
    {
        if (hasInit) return;
        if (Live(instance) || SceneObject.Find(ObjectName) != null) return;
        RegisterTemplate();
        var obj = SceneObject.Instantiate(Templates.Get(ObjectName)!);
        obj.Name = ObjectName;
        hasInit = true;
        SoundSeam.Service = Forward;
    }

    /// <summary>The packaged service object: the manager and its looping music source.</summary>
    public static void RegisterTemplate()
    {
        SoundResources.Register();
        if (Templates.Has(ObjectName)) return;
        Templates.Register(ObjectName, () =>
        {
            var t = SceneObject.CreateTemplate(ObjectName);
            var sm = t.AddComponent<SoundManager>();
            var music = t.CreateChild("Music").AddComponent<AudioSource>();
            music.PlayOnAwake = false;
            music.Loop = true;
            music.Priority = AudioSource.HighestPriority;
            sm.audioSourceMusic = music;
            return t;
        });
    }

    protected override void Start()
    {
        if (Live(instance) && instance != this)
        {
            SceneObject.DestroyImmediate(SceneObject);
            return;
        }
        hasInit = true;
        instance = this;
        SetUpMixerGroups();
        var list = new AudioSource[NUM_AUDIO_SOURCES];
        for (int i = 0; i < list.Length; i++)
        {
            var src = SceneObject.CreateChild("AudioSource").AddComponent<AudioSource>();
            src.PlayOnAwake = false;
            list[i] = src;
        }
        audioSources = list;
        SceneManager.DontDestroyOnLoad(SceneObject);
        LoadClips();
        if (audioSourceMusic != null) audioSourceMusic.OutputGroup = musicMixerGroup;
        SoundSeam.Service = Forward;
    }

    void SetUpMixerGroups()
    {
        var mixer = GameAudioMixer.Get(SceneObject.World ?? World.Current);
        UIMixerGroup ??= mixer.FindGroup(GameAudioMixer.UI);
        defaultMixerGroup ??= mixer.FindGroup(GameAudioMixer.Default);
        duck1MixerGroup ??= mixer.FindGroup(GameAudioMixer.Duck1);
        duck2MixerGroup ??= mixer.FindGroup(GameAudioMixer.Duck2);
        duck3MixerGroup ??= mixer.FindGroup(GameAudioMixer.Duck3);
        musicMixerGroup ??= mixer.FindGroup(GameAudioMixer.Music);
    }

    void LoadClips()
    {
        SoundResources.Register();
        sounds = new Dictionary<string, List<AudioClip>>(StringComparer.Ordinal);
        foreach (var clip in Resources.LoadAll<AudioClip>("Sounds"))
        {
            var group = GroupName(clip.Name);
            if (!sounds.TryGetValue(group, out var clips)) sounds[group] = clips = new List<AudioClip>();
            clips.Add(clip);
        }
        hasLoaded = true;
    }

    /// <summary>A clip's group: its name up to the last "_", or the whole name when it has none.</summary>
    public static string GroupName(string clipName)
    {
        int cut = clipName.LastIndexOf('_');
        return cut < 0 ? clipName : clipName[..cut];
    }

    /// <summary>
    /// Plays a random clip of a group at a world position. Dropped silently when the service has not started, the
    /// group is unknown, the position is off screen with <paramref name="onlyIfOnScreen"/>, or every source plays
    /// something at least as important (priority 0 most, 256 least).
    /// </summary>
    public static void PlayRandomSound(string sound, Vector3 position, float volumeModifier, bool onlyIfOnScreen, int priority, MIXER_GROUP mixerGroup)
    {
        if (!hasInit) Init();
        if (!hasLoaded || !Live(instance)) return;
        instance!.Play(sound, position, volumeModifier, onlyIfOnScreen, priority, mixerGroup);
    }

    void Play(string sound, Vector3 position, float volumeModifier, bool onlyIfOnScreen, int priority, MIXER_GROUP mixerGroup)
    {
        if (sound == null || !sounds.TryGetValue(sound, out var clips) || clips.Count == 0) return;
        var cam = Camera.main;
        if (onlyIfOnScreen && cam != null)
        {
            float cx = cam.Transform.Position.X, half = Game.ScreenWidth(cam) / 2f;
            if (position.X < cx - half || position.X > cx + half) return;
        }
        var clip = clips[Rand.Range(0, clips.Count)];
        var src = ChooseSource(priority);
        if (src == null) return;
        src.Transform.Position = new Vector3(position.X, position.Y, cam != null ? cam.Transform.Position.Z : position.Z);
        src.OutputGroup = GetMixerGroup(mixerGroup);
        src.Priority = priority;
        src.Volume = volumeModifier;
        src.Clip = clip;
        src.Play();
    }

    /// <summary>The first idle source; when all play, the first playing something less important; else none.</summary>
    AudioSource? ChooseSource(int priority)
    {
        foreach (var s in audioSources)
            if (!s.IsPlaying) return s;
        foreach (var s in audioSources)
            if (s.Priority > priority) return s;
        return null;
    }

    /// <summary>The output group for a mixer group value; null (straight to the output) outside 0-4.</summary>
    public AudioMixerGroup? GetMixerGroup(MIXER_GROUP group) => group switch
    {
        MIXER_GROUP.UI => UIMixerGroup,
        MIXER_GROUP.DEFAULT => defaultMixerGroup,
        MIXER_GROUP.DUCK1 => duck1MixerGroup,
        MIXER_GROUP.DUCK2 => duck2MixerGroup,
        MIXER_GROUP.DUCK3 => duck3MixerGroup,
        _ => null,
    };

    /// <summary>Plays the track "Music/" + name from its start on the music source.</summary>
    public void PlayMusic(string nameMusic)
    {
        SoundResources.Register();
        var clip = Resources.Load<AudioClip>("Music/" + nameMusic);
        if (clip == null)
        {
            Debug.LogError("not found music");
            return;
        }
        if (audioSourceMusic == null) return;
        audioSourceMusic.Stop();
        audioSourceMusic.Clip = clip;
        audioSourceMusic.Play();
    }

    public void StopMusic()
    {
        if (audioSourceMusic != null && audioSourceMusic.IsPlaying) audioSourceMusic.Stop();
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        hasInit = false;
        hasLoaded = false;
        SoundSeam.Service = null;
    }

    static void Forward(string sound, Vector3 position, float volume, bool onlyIfOnScreen, int priority, int mixerGroup) =>
        PlayRandomSound(sound, position, volume, onlyIfOnScreen, priority, (MIXER_GROUP)mixerGroup);

    static bool Live(SoundManager? sm) => sm != null && !sm.IsDestroyed;

    internal static void ResetForTests()
    {
        instance = null;
        hasInit = false;
        hasLoaded = false;
        SoundResources.ResetForTests();
    }
}

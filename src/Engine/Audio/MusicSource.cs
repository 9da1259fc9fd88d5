namespace Ironvale.Engine;

/// <summary>
/// Plays one looping music track at a time on its object, crossfading between tracks over real time.
/// It owns two audio sources on its object and swaps between them.
/// </summary>
public sealed class MusicSource : Component
{
    AudioSource? a, b;
    AudioSource? current;
    float volume = 1f;
    float fadeSeconds;
    float fadeElapsed;
    AudioMixerGroup? group;

    /// <summary>Level of the music at full fade, 0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            if (fadeSeconds <= 0 && current != null) current.Volume = volume;
        }
    }

    public AudioMixerGroup? OutputGroup
    {
        get => group;
        set
        {
            group = value;
            if (a != null) a.OutputGroup = value;
            if (b != null) b.OutputGroup = value;
        }
    }

    /// <summary>The track playing or fading in.</summary>
    public AudioClip? Clip => current?.Clip;
    public bool IsPlaying => current != null && current.IsPlaying;
    /// <summary>The source of the track playing or fading in.</summary>
    public AudioSource? Source => current;

    protected internal override void Awake() => EnsureSources();

    void EnsureSources()
    {
        if (a != null) return;
        a = MakeSource();
        b = MakeSource();
    }

    AudioSource MakeSource()
    {
        var s = SceneObject.AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        s.Loop = true;
        s.Priority = AudioSource.HighestPriority;
        s.OutputGroup = group;
        return s;
    }

    /// <summary>Plays a track from its start, fading out the previous one over <paramref name="crossfadeSeconds"/> (at once when 0).</summary>
    public void Play(AudioClip clip, float crossfadeSeconds = 0f, bool loop = true)
    {
        ArgumentNullException.ThrowIfNull(clip);
        EnsureSources();
        var next = current == a ? b! : a!;
        var prev = current;
        next.Stop();
        next.Clip = clip;
        next.Loop = loop;
        next.OutputGroup = group;
        fadeSeconds = Math.Max(0f, crossfadeSeconds);
        fadeElapsed = 0f;
        next.Volume = fadeSeconds > 0 ? 0f : volume;
        next.Play();
        current = next;
        if (prev != null && fadeSeconds <= 0) prev.Stop();
    }

    /// <summary>Stops the music, fading out over <paramref name="fadeSeconds"/> when given.</summary>
    public void Stop(float fadeSeconds = 0f)
    {
        if (current == null) return;
        if (fadeSeconds <= 0)
        {
            a?.Stop();
            b?.Stop();
            current = null;
            this.fadeSeconds = 0;
            return;
        }
        // Fading out is a crossfade to nothing.
        var other = current == a ? b : a;
        other?.Stop();
        current = other;
        if (other != null) other.Clip = null;
        this.fadeSeconds = fadeSeconds;
        fadeElapsed = 0;
    }

    protected internal override void OnFrame()
    {
        if (fadeSeconds <= 0) return;
        fadeElapsed += World.Current.Time.UnscaledDeltaTime;
        float k = Math.Clamp(fadeElapsed / fadeSeconds, 0f, 1f);
        var prev = current == a ? b : a;
        if (current != null && current.Clip != null) current.Volume = volume * k;
        if (prev != null && prev.IsPlaying) prev.Volume = volume * (1f - k);
        if (k >= 1)
        {
            prev?.Stop();
            fadeSeconds = 0;
            if (current != null && current.Clip == null) current = null;
        }
    }

    protected internal override void OnCloned(Component source)
    {
        a = b = current = null;
        fadeSeconds = 0;
    }
}

namespace Ironvale.Engine;

/// <summary>
/// One playing sound as the backend sees it: a clip at a playhead, with the level, pitch and pan the audio system
/// worked out this frame. The system keeps the playhead; the backend only has to follow it.
/// </summary>
public sealed class AudioVoice
{
    static long nextId;

    internal double time;
    internal bool ended;
    internal int startFrame;
    internal readonly bool oneShot;
    internal float volumeScale = 1f;
    internal readonly long order;
    // The clip's length and the playhead at which it counts as over (half a sample short), worked out once: clips
    // do not change, and the system would otherwise read the clip of every voice each frame.
    internal readonly double length, endsAt;
    // The system's bookkeeping: started on the output and not stopped since; chosen for a channel this frame.
    internal bool onOutput;
    internal int keepStamp;

    public long Id { get; }
    public AudioClip Clip { get; }
    /// <summary>The source that plays it (a temporary one for clips played at a point).</summary>
    public AudioSource Source { get; }
    /// <summary>Seconds into the clip.</summary>
    public float Time => (float)time;
    public bool Loop { get; internal set; }
    public bool Paused { get; internal set; }
    public float Pitch { get; internal set; } = 1f;
    /// <summary>Level after source volume, distance, mixer groups and master volume: 0 to 1.</summary>
    public float Volume { get; internal set; }
    /// <summary>-1 full left, 0 centre, 1 full right.</summary>
    public float Pan { get; internal set; }
    public int Priority { get; internal set; }
    /// <summary>Bumped when the playhead is moved by hand; a backend that sees it change restarts from <see cref="Time"/>.</summary>
    public int Seeks { get; internal set; }
    public bool Ended => ended;
    /// <summary>Whatever the backend keeps for this voice.</summary>
    public object? Handle { get; set; }

    internal AudioVoice(AudioSource source, AudioClip clip, bool oneShot)
    {
        Id = Interlocked.Increment(ref nextId);
        order = Id;
        Source = source;
        Clip = clip;
        this.oneShot = oneShot;
        length = (double)clip.Frames / clip.SampleRate;
        endsAt = length - 0.5 / clip.SampleRate;
    }

    public override string ToString() => $"voice {Id} {Clip.Name} @{Time:0.###}";
}

/// <summary>
/// Where voices are heard. The audio system calls <see cref="Start"/> when a voice gets a real channel,
/// <see cref="Update"/> each frame while it has one, <see cref="Stop"/> when it ends or loses the channel to a more
/// important voice, then <see cref="EndFrame"/> once.
/// </summary>
public interface IAudioOutput
{
    /// <summary>How many voices can sound at once.</summary>
    int MaxVoices { get; }
    void Start(AudioVoice voice);
    void Update(AudioVoice voice);
    void Stop(AudioVoice voice);
    void EndFrame() { }
}

/// <summary>Hears nothing: the headless output. State is still kept by the audio system.</summary>
public sealed class NullAudioOutput : IAudioOutput
{
    public static readonly NullAudioOutput Instance = new();
    public int MaxVoices => 32;
    public void Start(AudioVoice voice) { }
    public void Update(AudioVoice voice) { }
    public void Stop(AudioVoice voice) { }
}

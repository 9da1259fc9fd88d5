using System.Numerics;

namespace Ironvale.Engine;

/// <summary>
/// Plays clips from its object's position through a mixer group. Playback follows real time (it goes on while
/// the game is paused by time scale); headless, nothing is heard but the playhead and <see cref="IsPlaying"/> run
/// exactly as they would. Disabling the source or its object stops it.
/// </summary>
public sealed class AudioSource : Component
{
    public const int HighestPriority = 0;
    public const int LowestPriority = 256;

    float volume = 1f;
    float pitch = 1f;
    int priority = 128;
    float spatialBlend;
    AudioVoice? main;
    List<AudioVoice> oneShots = new();
    // What IsPlaying reads, kept here so that a look at a pool of sources touches only the sources: the main voice
    // plays (is there, not ended, not paused), and how many one-shots there are.
    bool mainPlays;
    int shotCount;
    double pendingTime;
    bool loop;

    public AudioClip? Clip { get; set; }
    /// <summary>Mixer group the source plays through; null plays straight to the master volume.</summary>
    public AudioMixerGroup? OutputGroup { get; set; }
    /// <summary>Plays <see cref="Clip"/> whenever the source is enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Removes the object once nothing plays any more (clips played at a point).</summary>
    public bool DestroyWhenDone { get; set; }

    /// <summary>0 to 1; values outside are clamped.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed and pitch: 1 normal, 2 an octave up and twice as fast; 0 to 3.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 3f);
    }

    /// <summary>0 most important to 256 least; when voices run short the least important are the ones not heard.</summary>
    public int Priority
    {
        get => priority;
        set => priority = Math.Clamp(value, HighestPriority, LowestPriority);
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (main != null) main.Loop = value;
        }
    }

    /// <summary>0: heard the same anywhere; 1: panned and faded by its x distance from the listener.</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set => spatialBlend = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Within this x distance of the listener the source is at full level.</summary>
    public float MinDistance { get; set; } = 5f;
    /// <summary>At this x distance the source is silent and fully to one side.</summary>
    public float MaxDistance { get; set; } = 50f;

    /// <summary>True while the clip or a one-shot is sounding (not while paused).</summary>
    public bool IsPlaying
    {
        get
        {
            if (mainPlays) return true;
            if (shotCount == 0) return false;
            var shots = oneShots;
            for (int i = 0; i < shots.Count; i++)
                if (!shots[i].ended && !shots[i].Paused) return true;
            return false;
        }
    }
    public bool IsPaused => main != null && !main.ended && main.Paused;

    /// <summary>
    /// Seconds into the clip. Setting it while playing seeks; while stopped it is where the next
    /// <see cref="Play"/> starts.
    /// </summary>
    public float Time
    {
        get => main != null && !main.ended ? main.Time : (float)pendingTime;
        set
        {
            float len = Clip?.Length ?? 0f;
            double t = float.IsNaN(value) || len <= 0 ? 0 : Math.Clamp(value, 0f, Math.Max(0f, len - 1e-4f));
            if (main != null && !main.ended)
            {
                main.time = t;
                main.Seeks++;
            }
            else pendingTime = t;
        }
    }

    /// <summary>The voice of the clip, while there is one.</summary>
    public AudioVoice? Voice => main != null && !main.ended ? main : null;

    /// <summary>
    /// Plays <see cref="Clip"/>: from the start when it was playing or paused, else from <see cref="Time"/>.
    /// Does nothing without a clip or while the source is not active and enabled.
    /// </summary>
    public void Play()
    {
        if (Clip == null || !IsActiveAndEnabled) return;
        var sys = System;
        double start = 0;
        if (main != null && !main.ended) sys.End(main);
        else start = pendingTime;
        pendingTime = 0;
        main = new AudioVoice(this, Clip, oneShot: false) { Loop = loop, time = start };
        mainPlays = true;
        sys.Add(main);
    }

    /// <summary>Plays a clip once over whatever this source is playing, at the source's volume times the scale.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        var v = new AudioVoice(this, clip, oneShot: true) { volumeScale = Math.Max(0f, float.IsNaN(volumeScale) ? 0f : volumeScale) };
        oneShots.Add(v);
        shotCount = oneShots.Count;
        System.Add(v);
    }

    /// <summary>Stops the clip and every one-shot; the playhead goes back to 0.</summary>
    public void Stop()
    {
        pendingTime = 0;
        var w = SceneObject?.World;
        if (main != null) { w?.GetSystem<AudioSystem>()?.End(main); main = null; }
        mainPlays = false;
        foreach (var v in oneShots) w?.GetSystem<AudioSystem>()?.End(v);
        oneShots.Clear();
        shotCount = 0;
    }

    public void Pause()
    {
        if (main != null && !main.ended) { main.Paused = true; mainPlays = false; }
        foreach (var v in oneShots) v.Paused = true;
    }

    public void UnPause()
    {
        if (main != null && !main.ended) { main.Paused = false; mainPlays = true; }
        foreach (var v in oneShots) v.Paused = false;
    }

    /// <summary>Plays a clip once at a world position from a temporary object that removes itself when done.</summary>
    public static AudioSource PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f, AudioMixerGroup? group = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var o = new SceneObject("One shot audio");
        o.Transform.Position = position;
        var s = o.AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        s.Clip = clip;
        s.Volume = volume;
        s.SpatialBlend = 1f;
        s.OutputGroup = group;
        s.DestroyWhenDone = true;
        s.Play();
        return s;
    }

    AudioSystem System => (SceneObject.World ?? World.Current).System<AudioSystem>();

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && Clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnCloned(Component source)
    {
        main = null;
        mainPlays = false;
        oneShots = new List<AudioVoice>();
        shotCount = 0;
        pendingTime = 0;
    }

    // ---- called by the audio system ----------------------------------------------------------------

    internal void VoiceEnded(AudioVoice v)
    {
        if (v == main) { main = null; mainPlays = false; pendingTime = 0; }
        else if (oneShots.Remove(v)) shotCount = oneShots.Count;
    }

    /// <summary>The system ends a voice of this source.</summary>
    internal void Ended(AudioVoice v)
    {
        v.ended = true;
        if (v == main) mainPlays = false;
    }

    internal float BaseVolume(AudioVoice v) => v.oneShot ? Math.Min(1f, volume * v.volumeScale) : volume;
}

using System.Numerics;
using System.Runtime.InteropServices;

namespace Ironvale.Engine;

/// <summary>
/// Runs every playing voice of a world: advances playheads by real time each frame, works out each voice's level
/// (source volume x distance x mixer group chain x <see cref="MasterVolume"/>) and pan, gives the most important
/// voices the output's real channels, and advances mixer snapshot transitions.
/// Fetch it with <c>world.System&lt;AudioSystem&gt;()</c>; set <see cref="Output"/> to hear anything.
/// </summary>
public sealed class AudioSystem : IWorldSystem
{
    readonly List<AudioVoice> voices = new();
    readonly List<AudioVoice> heard = new();
    readonly List<AudioMixer> mixers = new();
    readonly List<AudioVoice> scratch = new();
    // The same voices as the list above, kept in order of importance from frame to frame: priorities seldom change,
    // so the frame's sort moves only the voices that started since.
    readonly List<AudioVoice> ranked = new();
    int keepStamp;
    IAudioOutput output = NullAudioOutput.Instance;
    float masterVolume = 1f;

    public AudioSystem()
    {
        Mixer = new AudioMixer("Master");
        mixers.Add(Mixer);
    }

    /// <summary>The world's main mixer; its transitions run with the system.</summary>
    public AudioMixer Mixer { get; }
    public IReadOnlyList<AudioMixer> Mixers => mixers;

    /// <summary>Every voice still going, in the order they started.</summary>
    public IReadOnlyList<AudioVoice> Voices => voices;
    /// <summary>The voices that had a real channel after the last frame, most important first.</summary>
    public IReadOnlyList<AudioVoice> Heard => heard;

    /// <summary>Overall level, 0 to 1.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The ear for positional sources; the main camera when null.</summary>
    public Transform? Listener { get; set; }

    /// <summary>Where sounds are heard. Changing it stops every voice on the old one; they start on the new one next frame.</summary>
    public IAudioOutput Output
    {
        get => output;
        set
        {
            var next = value ?? NullAudioOutput.Instance;
            if (next == output) return;
            foreach (var v in heard) { output.Stop(v); v.onOutput = false; }
            heard.Clear();
            output = next;
        }
    }

    /// <summary>Keeps another mixer's transitions running.</summary>
    public AudioMixer AddMixer(AudioMixer mixer)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        if (!mixers.Contains(mixer)) mixers.Add(mixer);
        return mixer;
    }

    internal void Add(AudioVoice v)
    {
        v.startFrame = v.Source.SceneObject.World?.Time.FrameCount ?? -1;
        voices.Add(v);
        ranked.Add(v);
    }

    internal void End(AudioVoice v) => v.Source.Ended(v);

    void IWorldSystem.LateFrame()
    {
        var w = World.HasCurrent ? World.Current : null;
        float dt = w?.Time.UnscaledDeltaTime ?? 0f;
        int frame = w?.Time.FrameCount ?? 0;
        foreach (var m in mixers) m.Advance(dt);
        Step(dt, frame, ListenerX(w));
    }

    float ListenerX(World? w)
    {
        if (Listener != null && !Listener.SceneObject.IsDestroyed) return Listener.Position.X;
        var cam = w?.MainCamera;
        return cam != null ? cam.Transform.Position.X : 0f;
    }

    void Step(float dt, int frame, float listenerX)
    {
        // Playheads.
        foreach (var v in voices)
        {
            if (v.ended) continue;
            var src = v.Source;
            if (src.IsDestroyed) { src.Ended(v); continue; }
            v.Pitch = src.Pitch;
            if (v.Paused || v.startFrame == frame) continue;
            v.time += (double)dt * v.Pitch;
            // Ends within half a sample of the end, so float frame times do not cost an extra frame.
            if (v.time < v.endsAt) continue;
            double len = v.length;
            if (v.Loop && !v.oneShot && len > 0) v.time %= len;
            else src.Ended(v);
        }

        // Finished voices leave, and their sources learn of it. The lists are written only from the first one gone.
        scratch.Clear();
        int first = 0;
        while (first < voices.Count && !voices[first].ended) first++;
        if (first < voices.Count)
        {
            var all = CollectionsMarshal.AsSpan(voices);
            int kept = first;
            for (int i = first; i < all.Length; i++)
            {
                var v = all[i];
                if (v.ended) scratch.Add(v);
                else all[kept++] = v;
            }
            voices.RemoveRange(kept, voices.Count - kept);
            Compact(ranked);
            bool wasHeard = false;
            foreach (var v in scratch)
                if (v.onOutput) { v.onOutput = false; output.Stop(v); wasHeard = true; }
            if (wasHeard) Compact(heard);
            foreach (var v in scratch)
            {
                v.Source.VoiceEnded(v);
                if (v.Source.DestroyWhenDone && !v.Source.IsDestroyed && !v.Source.IsPlaying && !v.Source.IsPaused)
                    SceneObject.Destroy(v.Source.SceneObject);
            }
        }

        // Levels and pan.
        foreach (var v in voices)
        {
            var src = v.Source;
            float level = src.BaseVolume(v) * masterVolume * (src.OutputGroup?.EffectiveVolume ?? 1f);
            float pan = 0f;
            if (src.SpatialBlend > 0)
            {
                float dx = src.Transform.Position.X - listenerX;
                float min = Math.Max(0f, src.MinDistance), max = Math.Max(min + 1e-3f, src.MaxDistance);
                float near = 1f - Math.Clamp((MathF.Abs(dx) - min) / (max - min), 0f, 1f);
                level *= 1f + (near - 1f) * src.SpatialBlend;
                pan = Math.Clamp(dx / max, -1f, 1f) * src.SpatialBlend;
            }
            v.Volume = Math.Clamp(level, 0f, 1f);
            v.Pan = pan;
            v.Priority = src.Priority;
            v.Loop = v.Loop && !v.oneShot;
        }

        // Real channels for the most important voices: lower priority value first, then the newest.
        // Every voice has its own order, so this is the one order any sort would give.
        var order = CollectionsMarshal.AsSpan(ranked);
        for (int i = 1; i < order.Length; i++)
        {
            var v = order[i];
            int j = i - 1;
            if (CompareImportance(order[j], v) <= 0) continue;
            while (j >= 0 && CompareImportance(order[j], v) > 0)
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = v;
        }
        int n = Math.Min(order.Length, Math.Max(0, output.MaxVoices));
        int stamp = ++keepStamp;
        for (int i = 0; i < n; i++) order[i].keepStamp = stamp;
        foreach (var v in heard)
            if (v.keepStamp != stamp) { output.Stop(v); v.onOutput = false; }
        // The heard list becomes the first n ranked, written only where it differs.
        int same = 0, had = heard.Count;
        while (same < n && same < had && ReferenceEquals(heard[same], order[same])) same++;
        if (same < had) heard.RemoveRange(same, had - same);
        for (int i = same; i < n; i++) heard.Add(order[i]);
        for (int i = 0; i < n; i++)
        {
            var v = order[i];
            if (!v.onOutput) { v.onOutput = true; output.Start(v); }
            else output.Update(v);
        }
        output.EndFrame();
    }

    /// <summary>Drops the voices that ended, keeping the order of the rest.</summary>
    static void Compact(List<AudioVoice> list)
    {
        var span = CollectionsMarshal.AsSpan(list);
        int r = 0;
        for (int i = 0; i < span.Length; i++)
            if (!span[i].ended) span[r++] = span[i];
        if (r < span.Length) list.RemoveRange(r, span.Length - r);
    }

    /// <summary>Order of importance when channels run short: priority value ascending, then most recent first.</summary>
    public static int CompareImportance(AudioVoice a, AudioVoice b)
    {
        int c = a.Priority.CompareTo(b.Priority);
        return c != 0 ? c : b.order.CompareTo(a.order);
    }
}

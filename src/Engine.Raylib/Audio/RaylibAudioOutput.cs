using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ironvale.Engine.Raylib;

/// <summary>
/// Plays the audio system's voices through the Raylib audio device. Each clip is uploaded once as a Sound; a voice
/// plays an alias of it (or, when it starts part-way in, a cropped copy). Looping voices are streamed, fed each frame,
/// so they repeat without a gap and can seek. Without a ready audio device it stays silent and says so once.
/// Wire it with <c>world.System&lt;AudioSystem&gt;().Output = new RaylibAudioOutput();</c> after InitAudioDevice.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>Frames per stream sub-buffer: about 0.19 s at 44.1 kHz, plenty for one frame even at pitch 3.</summary>
    const int StreamChunk = 8192;
    /// <summary>Starting this close to the top of a clip plays it whole rather than cropping it.</summary>
    const float CropThreshold = 0.02f;

    readonly Dictionary<AudioClip, Sound> uploaded = new();
    readonly List<AudioVoice> streaming = new();
    readonly float[] chunk = new float[StreamChunk * 2];
    bool? ready;
    bool disposed;

    public RaylibAudioOutput(int maxVoices = 24) => MaxVoices = Math.Max(1, maxVoices);

    public int MaxVoices { get; }

    /// <summary>Whether sound is actually heard (the device opened).</summary>
    public bool Ready
    {
        get
        {
            if (ready == null)
            {
                ready = !disposed && RL.IsAudioDeviceReady();
                if (ready == false) Debug.LogWarning("Audio device is not ready: running without sound");
            }
            return ready.Value && !disposed;
        }
    }

    abstract class Playing
    {
        public int Seeks;
        public bool Paused;
        public bool Loop;
    }

    sealed class SoundVoice : Playing
    {
        public Sound Sound;
        public bool Owned; // a cropped copy to unload, else an alias
    }

    sealed class StreamVoice : Playing
    {
        public AudioStream Stream;
        public int ReadFrame;
        public int SampleRate;
    }

    public void Start(AudioVoice voice)
    {
        if (!Ready) return;
        voice.Handle = voice.Loop ? StartStream(voice) : StartSound(voice);
        Apply(voice);
    }

    public void Update(AudioVoice voice)
    {
        if (!Ready) return;
        if (voice.Handle is not Playing p) { Start(voice); return; }
        if (p.Seeks != voice.Seeks || p.Loop != voice.Loop)
        {
            Stop(voice);
            Start(voice);
            return;
        }
        Apply(voice);
    }

    public void Stop(AudioVoice voice)
    {
        switch (voice.Handle)
        {
            case SoundVoice s:
                RL.StopSound(s.Sound);
                if (s.Owned) RL.UnloadSound(s.Sound); else RL.UnloadSoundAlias(s.Sound);
                break;
            case StreamVoice st:
                RL.StopAudioStream(st.Stream);
                RL.UnloadAudioStream(st.Stream);
                streaming.Remove(voice);
                break;
        }
        voice.Handle = null;
    }

    public void EndFrame()
    {
        if (!Ready) return;
        foreach (var v in streaming)
        {
            if (v.Handle is not StreamVoice st) continue;
            for (int i = 0; i < 2 && RL.IsAudioStreamProcessed(st.Stream); i++) Feed(v.Clip, st);
        }
    }

    SoundVoice StartSound(AudioVoice voice)
    {
        var clip = voice.Clip;
        SoundVoice s;
        if (voice.Time < CropThreshold) s = new SoundVoice { Sound = RL.LoadSoundAlias(Upload(clip)) };
        else
        {
            int from = Math.Clamp((int)(voice.Time * clip.SampleRate), 0, Math.Max(0, clip.Frames - 1));
            s = new SoundVoice { Sound = LoadSound(clip, from), Owned = true };
        }
        s.Seeks = voice.Seeks;
        RL.PlaySound(s.Sound);
        return s;
    }

    StreamVoice StartStream(AudioVoice voice)
    {
        var clip = voice.Clip;
        RL.SetAudioStreamBufferSizeDefault(StreamChunk);
        var st = new StreamVoice
        {
            Stream = RL.LoadAudioStream((uint)clip.SampleRate, 32, (uint)clip.Channels),
            ReadFrame = Math.Clamp((int)(voice.Time * clip.SampleRate), 0, Math.Max(0, clip.Frames - 1)),
            SampleRate = clip.SampleRate,
            Seeks = voice.Seeks,
            Loop = true,
        };
        Feed(clip, st);
        Feed(clip, st);
        RL.PlayAudioStream(st.Stream);
        streaming.Add(voice);
        return st;
    }

    void Apply(AudioVoice voice)
    {
        // Raylib's pan runs from 1 (left) to 0 (right), 0.5 centred.
        float pan = 0.5f - 0.5f * Math.Clamp(voice.Pan, -1f, 1f);
        float pitch = Math.Max(0.01f, voice.Pitch);
        switch (voice.Handle)
        {
            case SoundVoice s:
                RL.SetSoundVolume(s.Sound, voice.Volume);
                RL.SetSoundPitch(s.Sound, pitch);
                RL.SetSoundPan(s.Sound, pan);
                if (voice.Paused != s.Paused)
                {
                    if (voice.Paused) RL.PauseSound(s.Sound); else RL.ResumeSound(s.Sound);
                    s.Paused = voice.Paused;
                }
                break;
            case StreamVoice st:
                RL.SetAudioStreamVolume(st.Stream, voice.Volume);
                RL.SetAudioStreamPitch(st.Stream, pitch);
                RL.SetAudioStreamPan(st.Stream, pan);
                if (voice.Paused != st.Paused)
                {
                    if (voice.Paused) RL.PauseAudioStream(st.Stream); else RL.ResumeAudioStream(st.Stream);
                    st.Paused = voice.Paused;
                }
                break;
        }
    }

    // One sub-buffer of the clip from the read position, wrapping round at the end.
    void Feed(AudioClip clip, StreamVoice st)
    {
        var src = clip.Samples;
        int ch = clip.Channels, frames = clip.Frames;
        if (frames == 0) { Array.Clear(chunk); }
        else
        {
            for (int i = 0; i < StreamChunk; i++)
            {
                int f = st.ReadFrame;
                for (int c = 0; c < ch; c++) chunk[i * ch + c] = src[f * ch + c];
                st.ReadFrame = f + 1 == frames ? 0 : f + 1;
            }
        }
        fixed (float* p = chunk) RL.UpdateAudioStream(st.Stream, p, StreamChunk);
    }

    Sound Upload(AudioClip clip)
    {
        if (!uploaded.TryGetValue(clip, out var s))
        {
            s = LoadSound(clip, 0);
            uploaded[clip] = s;
        }
        return s;
    }

    // Raylib copies the samples into its own buffer, so ours are only pinned for the call.
    static Sound LoadSound(AudioClip clip, int fromFrame)
    {
        var samples = clip.Samples[(fromFrame * clip.Channels)..];
        fixed (float* p = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)(samples.Length / clip.Channels), // frames, despite the name
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = p,
            };
            return RL.LoadSoundFromWave(wave);
        }
    }

    /// <summary>Drops a clip's uploaded sound (after the last voice of it stopped).</summary>
    public void Forget(AudioClip clip)
    {
        if (uploaded.Remove(clip, out var s) && Ready) RL.UnloadSound(s);
    }

    /// <summary>Unloads everything; call before CloseAudioDevice. Stop the voices first (set the system's Output to null).</summary>
    public void Dispose()
    {
        if (disposed) return;
        if (ready == true)
        {
            foreach (var v in streaming.ToArray()) Stop(v);
            foreach (var s in uploaded.Values) RL.UnloadSound(s);
        }
        uploaded.Clear();
        disposed = true;
    }
}

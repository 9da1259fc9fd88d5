/*
 * Drives sound sources, the mixer and the voice output frame by frame in a private world, then
 * reads back source state, voice state or a log of output calls. The test class is built anew for
 * each test case, so the world is made current in a field initialiser before any scene object is
 * created, and Dispose releases it. Frames last 0.1 s and silent clips default to 1000 samples a
 * second, so expected times come out as whole numbers of frames. Tests about channels put a
 * RecordingOutput into the audio system before anything plays, then compare its log after each
 * change.
 */
using System.Numerics;
using Ironvale.Engine;

namespace Ironvale.Engine.Tests.Audio;

/// <summary>Records what the audio system tells its output.</summary>
sealed class RecordingOutput(int maxVoices = 32) : IAudioOutput
{
    public readonly List<string> Log = new();
    /// <summary>
    /// Voices started and not yet stopped. Start, Update and Stop all check against it, so a double
    /// start, or an update or stop without a start, fails at that very call.
    /// </summary>
    public readonly HashSet<AudioVoice> Live = new();
    public int MaxVoices => maxVoices;
    /// <summary>
    /// The log entry is written before the check, so the log still shows the call that broke the
    /// rule.
    /// </summary>
    public void Start(AudioVoice v) { Log.Add("start " + v.Clip.Name); Assert.True(Live.Add(v), "started twice"); }
    public void Update(AudioVoice v) => Assert.Contains(v, Live);
    public void Stop(AudioVoice v) { Log.Add("stop " + v.Clip.Name); Assert.True(Live.Remove(v), "stopped a voice never started"); }
}

public sealed class AudioSourceTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, which is why the constructor can already
    /// ask this world for its audio system.
    /// </summary>
    readonly World w = new World().MakeCurrent();
    readonly AudioSystem audio;

    public AudioSourceTests() => audio = w.System<AudioSystem>();
    public void Dispose() => w.Release();

    /// <summary>
    /// Rounds rather than truncates, so a product that lands a hair under a whole number does not
    /// lose a sample. 0.3 s at 1000 gives 300 samples, which is three frames.
    /// </summary>
    static AudioClip Silence(string name, float seconds, int rate = 1000) => new(name, new float[(int)MathF.Round(seconds * rate)], rate);

    AudioSource Source(AudioClip? clip = null, string name = "src")
    {
        var s = new SceneObject(name).AddComponent<AudioSource>();
        // Cleared before the clip is given, so that a source from this helper starts only through
        // an explicit Play.
        s.PlayOnAwake = false;
        s.Clip = clip;
        return s;
    }

    /// <summary>Frames of 0.1 s until the source stops; -1 if it still plays after 100.</summary>
    int FramesUntilStopped(AudioSource s)
    {
        // The frame runs before the check, so the smallest result is 1, even for a source that had
        // already stopped.
        for (int i = 1; i <= 100; i++)
        {
            w.Frame(0.1);
            if (!s.IsPlaying) return i;
        }
        return -1;
    }

    [Theory]
    [InlineData(1f, 10)]   // 1 s clip at 0.1 s a frame
    [InlineData(2f, 5)]    // twice as fast
    [InlineData(0.5f, 20)] // half speed
    public void A_clip_plays_for_its_length_at_pitch(float pitch, int frames)
    {
        var s = Source(Silence("one", 1f));
        s.Pitch = pitch;
        s.Play();
        Assert.True(s.IsPlaying);
        Assert.Equal(frames, FramesUntilStopped(s));
        // A clip that ran out reads as rewound, not as standing at its end.
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void A_looping_clip_wraps_and_keeps_playing_until_stopped()
    {
        var s = Source(Silence("loop", 1f));
        s.Loop = true;
        s.Play();
        // 25 frames make 2.5 s, two and a half rounds of the 1 s clip, which leaves the position
        // at 0.5.
        for (int i = 0; i < 25; i++) w.Frame(0.1);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.5f, s.Time, 3);
        s.Stop();
        Assert.False(s.IsPlaying);
        // IsPlaying turns false at once, but the voice list is only checked after a further frame,
        // so Stop itself is not required to empty it.
        w.Frame(0.1);
        Assert.Empty(audio.Voices);
    }

    [Fact]
    public void Playback_follows_real_time_through_a_paused_game_but_not_a_paused_source()
    {
        var s = Source(Silence("c", 1f));
        // Game time stands still from here on, yet the four frames below still move the clip to
        // 0.4 s.
        w.Time.TimeScale = 0;
        s.Play();
        for (int i = 0; i < 4; i++) w.Frame(0.1);
        Assert.Equal(0.4f, s.Time, 3);

        s.Pause();
        Assert.False(s.IsPlaying);
        Assert.True(s.IsPaused);
        for (int i = 0; i < 10; i++) w.Frame(0.1);
        Assert.Equal(0.4f, s.Time, 3);

        s.UnPause();
        // 0.6 s of the clip is left, since the ten frames spent paused did not count.
        Assert.Equal(6, FramesUntilStopped(s));
    }

    [Fact]
    public void Started_inside_a_frame_it_counts_from_that_frame()
    {
        var s = Source(Silence("c", 0.3f));
        s.SceneObject.AddComponent<PlayNow>();
        w.Frame(0.1); // played during this frame: none of it has sounded yet
        Assert.Equal(0f, s.Time);
        Assert.Equal(3, FramesUntilStopped(s));
    }

    sealed class PlayNow : Component
    {
        protected internal override void OnFrame()
        {
            var s = GetComponent<AudioSource>()!;
            // Limits Play to the world's first frame. Without the check the clip would restart in
            // every frame and never reach its end.
            if (Time.frameCount == 1) s.Play();
        }
    }

    [Fact]
    public void Play_restarts_a_playing_clip_and_time_seeks()
    {
        var s = Source(Silence("c", 1f));
        s.Play();
        for (int i = 0; i < 5; i++) w.Frame(0.1);
        // The clip is half played here. Had Play only carried on, five frames would be left
        // instead of ten.
        s.Play();
        Assert.Equal(0f, s.Time);
        Assert.Equal(10, FramesUntilStopped(s));

        // Set while stopped: the next play starts there.
        s.Time = 0.7f;
        // 0.3 s of the 1 s clip remains after the seek, hence three frames.
        s.Play();
        Assert.Equal(3, FramesUntilStopped(s));

        // Set while playing: jumps.
        s.Play();
        w.Frame(0.1);
        // Read before the seek, so the test relies on the counter rising by exactly one and not on
        // its earlier value. After the jump to 0.9 a single frame is left.
        int seeks = s.Voice!.Seeks;
        s.Time = 0.9f;
        Assert.Equal(seeks + 1, s.Voice.Seeks);
        Assert.Equal(1, FramesUntilStopped(s));
    }

    /// <summary>
    /// The stored range is 0 to 1. The NaN row matters because an ordinary clamp lets NaN through,
    /// and here it must end up as 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(6f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_is_clamped(float set, float stored)
    {
        var s = Source();
        s.Volume = set;
        Assert.Equal(stored, s.Volume);
    }

    [Fact]
    public void Priority_is_clamped_to_its_range()
    {
        var s = Source();
        // Both ends belong to the range: 300 is stored as 256, and -4 as 0.
        s.Priority = 300;
        Assert.Equal(256, s.Priority);
        s.Priority = -4;
        Assert.Equal(0, s.Priority);
    }

    [Fact]
    public void One_shots_overlap_the_clip_and_count_as_playing()
    {
        var s = Source(Silence("long", 1f));
        s.Volume = 0.5f;
        s.PlayOneShot(Silence("short", 0.3f), 4f);
        s.PlayOneShot(Silence("short", 0.3f), 0.5f);
        Assert.True(s.IsPlaying);
        Assert.Equal(0f, s.Time); // the clip itself is not playing
        w.Frame(0.1);
        // The product is capped, not the factor: 0.5 × 4 = 2 is heard as 1, while capping the 4
        // first would give 0.5. The second shot is 0.5 × 0.5 = 0.25. Voices are listed in the
        // order they started.
        Assert.Equal(new[] { 1f, 0.25f }, audio.Voices.Select(v => v.Volume));
        Assert.Equal(2, FramesUntilStopped(s)); // 0.3 s: ends on the third frame overall
        s.Play();
        s.PlayOneShot(Silence("short", 0.3f));
        // Has to end the one-shot as well as the clip, since either of them alone keeps IsPlaying
        // true.
        s.Stop();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Disabling_or_destroying_stops_and_inactive_sources_do_not_start()
    {
        var s = Source(Silence("c", 1f));
        s.Play();
        s.SceneObject.SetActive(false);
        Assert.False(s.IsPlaying);
        s.Play();
        Assert.False(s.IsPlaying);

        s.SceneObject.SetActive(true);
        s.Play();
        SceneObject.Destroy(s.SceneObject);
        // Two frames pass before the check, so neither the object nor its voice has to vanish
        // inside the Destroy call.
        w.Frame(0.1);
        w.Frame(0.1);
        Assert.Empty(audio.Voices);
    }

    [Fact]
    public void Play_on_awake_plays_when_enabled()
    {
        var o = SceneObject.CreateTemplate("t");
        var s = o.AddComponent<AudioSource>();
        s.Clip = Silence("c", 1f);
        // PlayOnAwake was left at its default. The copy is already playing when Instantiate
        // returns, without a frame, while the template stays silent.
        var clone = SceneObject.Instantiate(o).GetComponent<AudioSource>()!;
        Assert.True(clone.IsPlaying);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void A_clip_played_at_a_point_removes_its_object_when_done()
    {
        var s = AudioSource.PlayClipAtPoint(Silence("c", 0.2f), new Vector3(3, 0, 0), 0.5f);
        Assert.True(s.IsPlaying);
        Assert.Equal(new Vector3(3, 0, 0), s.Transform.Position);
        w.Frame(0.1);
        Assert.False(s.IsDestroyed);
        // The 0.2 s clip runs out in this second frame, and the object must be gone by the end of
        // it, not one frame later.
        w.Frame(0.1);
        Assert.True(s.IsDestroyed);
    }

    [Fact]
    public void A_cloned_source_does_not_share_the_playing_voice()
    {
        var s = Source(Silence("c", 1f));
        s.Play();
        var copy = SceneObject.Instantiate(s.SceneObject).GetComponent<AudioSource>()!;
        Assert.False(copy.IsPlaying);
        // If the copy had taken over the reference to the running voice, this call would silence
        // the original.
        copy.Stop();
        Assert.True(s.IsPlaying);
    }

    // ---- the system and its output ----------------------------------------------------------------

    [Fact]
    public void Effective_volume_is_source_times_group_chain_times_master()
    {
        var mixer = audio.Mixer;
        var music = mixer.AddGroup("Music", volumeDb: -6.0206f);       // x0.5
        var battle = mixer.AddGroup("Battle");
        var duck = mixer.AddGroup("Duck1", battle);
        battle.Volume = 0.5f;
        duck.Volume = 0.5f;
        mixer.Master.Volume = 0.8f;
        audio.MasterVolume = 0.5f;

        var a = Source(Silence("a", 1f)); a.Volume = 1f; a.OutputGroup = duck;
        var b = Source(Silence("b", 1f)); b.Volume = 0.5f; b.OutputGroup = music;
        var c = Source(Silence("c", 1f)); c.Volume = 0.6f; // no group: straight out
        a.Play(); b.Play(); c.Play();
        w.Frame(0.1);
        // Factors multiply up the chain. For a: 1 × 0.5 (duck) × 0.5 (battle) × 0.8 (mixer master)
        // × 0.5 (system) = 0.1. For b: 0.5 × 0.5 × 0.8 × 0.5 = 0.1. A source without a group skips
        // the mixer master but not the system volume, so c is 0.6 × 0.5 = 0.3.
        Assert.Equal(0.5f * 0.5f * 0.8f * 0.5f, a.Voice!.Volume, 4);
        Assert.Equal(0.5f * 0.5f * 0.8f * 0.5f, b.Voice!.Volume, 4);
        Assert.Equal(0.6f * 0.5f, c.Voice!.Volume, 4);
    }

    [Fact]
    public void Positional_sources_pan_and_fade_with_x_distance_from_the_camera()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(10, 0, -10);
        // Height and depth differ from the camera's on purpose and must not count. With them, the
        // source at x = 13 would be about 10.9 units away and no longer at full level.
        AudioSource At(float x, float blend)
        {
            var s = Source(Silence("p", 5f));
            s.Transform.Position = new Vector3(x, 3, 0);
            s.SpatialBlend = blend;
            s.MinDistance = 5;
            s.MaxDistance = 25;
            s.Play();
            return s;
        }
        var near = At(13, 1);      // within the full-level distance
        var halfway = At(-5, 1);   // 15 left: half way between 5 and 25
        var far = At(40, 1);       // beyond the maximum
        var flat = At(-5, 0);      // not positional
        w.Frame(0.1);
        // Pan is the signed x offset divided by MaxDistance and held within -1 to 1: 3 / 25 for
        // near, -15 / 25 for halfway, and 30 / 25 becomes 1 for far. Volume is 1 up to 5 units and
        // 0 from 25, and at 15 units it is (25 - 15) / 20 = 0.5.
        Assert.Equal((1f, 3f / 25), (near.Voice!.Volume, near.Voice.Pan));
        Assert.Equal(0.5f, halfway.Voice!.Volume, 4);
        Assert.Equal(-15f / 25, halfway.Voice.Pan, 4);
        Assert.Equal((0f, 1f), (far.Voice!.Volume, far.Voice.Pan));
        Assert.Equal((1f, 0f), (flat.Voice!.Volume, flat.Voice.Pan));
    }

    [Fact]
    public void A_playing_voice_whose_priority_changes_takes_or_gives_up_its_channel()
    {
        var output = new RecordingOutput(maxVoices: 1);
        audio.Output = output;
        var a = Source(Silence("a", 5f)); a.Priority = 100;
        var b = Source(Silence("b", 5f)); b.Priority = 150;
        a.Play(); b.Play();
        w.Frame(0.1);
        // A lower number is more important, so a at 100 holds the only channel and b at 150 gets
        // none.
        Assert.Equal(new[] { "start a" }, output.Log);

        output.Log.Clear();
        b.Priority = 50;
        w.Frame(0.1);
        // The stop must come before the start, or an output with one channel would briefly hold
        // two voices.
        Assert.Equal(new[] { "stop a", "start b" }, output.Log);

        output.Log.Clear();
        b.Priority = 100; // a tie: the newer voice keeps it
        w.Frame(0.1);
        Assert.Empty(output.Log);
        b.Priority = 101;
        w.Frame(0.1);
        Assert.Equal(new[] { "stop b", "start a" }, output.Log);
        Assert.Equal(new[] { "a" }, audio.Heard.Select(v => v.Clip.Name));
    }

    [Fact]
    public void The_output_hears_the_most_important_voices_and_follows_their_lives()
    {
        var output = new RecordingOutput(maxVoices: 2);
        audio.Output = output;
        var low = Source(Silence("low", 0.5f)); low.Priority = 200;
        var mid = Source(Silence("mid", 0.5f)); mid.Priority = 128;
        var top = Source(Silence("top", 0.2f)); top.Priority = 0;
        low.Play(); mid.Play();
        w.Frame(0.1);
        Assert.Equal(new[] { "start mid", "start low" }, output.Log); // most important first

        output.Log.Clear();
        top.Play();
        w.Frame(0.1);
        // The least important loses its channel but keeps playing in silence.
        Assert.Equal(new[] { "stop low", "start top" }, output.Log);
        Assert.True(low.IsPlaying);
        // Sorted by importance, not by start: top began last but comes first.
        Assert.Equal(new[] { "top", "mid" }, audio.Heard.Select(v => v.Clip.Name));

        output.Log.Clear();
        w.Frame(0.1);
        w.Frame(0.1);
        // top ended: low gets a channel back, part-way into its clip.
        Assert.Equal(new[] { "stop top", "start low" }, output.Log);
        // Four frames have passed since low started. The time it spent without a channel counted
        // too, so it comes back at 0.4 s and not at 0.
        Assert.Equal(0.4f, low.Time, 3);

        output.Log.Clear();
        // The assignment itself must stop the voices on the old output, as no frame runs before
        // the log is compared. Both are at 0.4 s of their 0.5 s clips, so they are still there to
        // be stopped.
        audio.Output = null!;
        Assert.Equal(new[] { "stop mid", "stop low" }, output.Log);
        Assert.Empty(output.Live);
    }

    [Fact]
    public void Equal_priorities_favour_the_newest()
    {
        var output = new RecordingOutput(maxVoices: 1);
        audio.Output = output;
        var a = Source(Silence("a", 1f));
        var b = Source(Silence("b", 1f));
        a.Play();
        w.Frame(0.1);
        // Neither source sets a priority, so start order alone decides, and b takes the channel
        // although a is already being heard.
        b.Play();
        w.Frame(0.1);
        Assert.Equal(new[] { "start a", "stop a", "start b" }, output.Log);
    }
}

/*
 * Checks volume control in two layers: mixer groups with their snapshots, and the music source
 * that crossfades tracks. The test framework builds a new instance of the class for each test, so
 * each starts with its own current world, which Dispose releases. Levels and fades move only when
 * a test calls Frame, and the expected values follow from the seconds passed to it. Several tests
 * set TimeScale to 0 to show that blending follows real time.
 */
using Ironvale.Engine;

namespace Ironvale.Engine.Tests.Audio;

public sealed class AudioMixerTests : IDisposable
{
    readonly World w = new World().MakeCurrent();
    readonly AudioSystem audio;
    readonly AudioMixer mixer;
    readonly AudioMixerGroup music, effects;

    public AudioMixerTests()
    {
        audio = w.System<AudioSystem>();
        mixer = audio.Mixer;
        music = mixer.AddGroup("Music");
        effects = mixer.AddGroup("Effects");
        mixer.AddSnapshot("MusicWithEffects").Set(music, 0).Set(effects, 0);
        mixer.AddSnapshot("MusicWithNoEffects").Set(music, 0).Set(effects, -80);
        mixer.AddSnapshot("Quiet").Set(music, -20); // leaves Effects alone
    }

    public void Dispose() => w.Release();

    /// <summary>
    /// The scale is 20 × log10 of the linear volume, so -20 dB is 0.1 and -6.0206 dB is 0.5. -80 dB
    /// is the floor: a volume of 0 reads back as -80, also when -200 was asked for.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    [InlineData(6.0206f, 2f)]
    public void Decibels_and_linear_volume_agree(float db, float linear)
    {
        effects.VolumeDb = db;
        Assert.Equal(linear, effects.Volume, 3);
        effects.Volume = linear;
        Assert.Equal(Math.Max(db, -80f), effects.VolumeDb, 2);
    }

    [Fact]
    public void A_snapshot_blends_over_real_time_half_way_then_to_the_end()
    {
        w.Time.TimeScale = 0; // a pause menu: game time stands still, the mixer still moves
        mixer.TransitionTo("MusicWithNoEffects", 1f);
        Assert.True(mixer.InTransition);
        for (int i = 0; i < 5; i++) w.Frame(0.1);
        Assert.Equal(-40f, effects.VolumeDb, 3);   // linear in dB
        Assert.Equal(0f, music.VolumeDb);
        // Six more frames make 1.1 s, past the 1 s blend, so rounding in the summed steps cannot
        // leave it unfinished.
        for (int i = 0; i < 6; i++) w.Frame(0.1);
        Assert.Equal(-80f, effects.VolumeDb);
        Assert.Equal(0f, effects.EffectiveVolume);
        Assert.False(mixer.InTransition);
        Assert.Equal("MusicWithNoEffects", mixer.CurrentSnapshot!.Name);
    }

    [Fact]
    public void A_new_transition_starts_from_where_the_last_one_stood_and_leaves_unnamed_groups()
    {
        effects.VolumeDb = -10;
        mixer.TransitionTo("MusicWithEffects", 1f);
        // Half of a 1 s blend from -10 to 0 gives the -5 from which the next one sets out.
        for (int i = 0; i < 5; i++) w.Frame(0.1); // effects at -5
        mixer.TransitionTo("Quiet", 0.5f);
        // Half of the 0.5 s blend: Music has gone from 0 to -10 on its way to -20.
        w.Frame(0.25);
        Assert.Equal(-10f, music.VolumeDb, 3);
        Assert.Equal(-5f, effects.VolumeDb, 3); // Quiet does not name Effects: it stays put
        w.Frame(0.25);
        Assert.Equal(-20f, music.VolumeDb, 3);
    }

    [Fact]
    public void Zero_seconds_switches_at_once_and_unknown_snapshots_change_nothing()
    {
        mixer.TransitionTo("MusicWithNoEffects", 0f);
        Assert.Equal(-80f, effects.VolumeDb);
        mixer.TransitionTo("NoSuchSnapshot", 0.5f);
        Assert.Equal("MusicWithNoEffects", mixer.CurrentSnapshot!.Name);
    }

    [Fact]
    public void Muting_by_snapshot_keeps_sources_playing_at_zero_level()
    {
        var s = new SceneObject("s").AddComponent<AudioSource>();
        // 1000 samples at 1000 a second last 1 s, so the 0.1 s frame cannot end the clip, and
        // IsPlaying tests the muting alone.
        s.Clip = new AudioClip("c", new float[1000], 1000);
        s.OutputGroup = effects;
        s.Play();
        mixer.TransitionTo("MusicWithNoEffects", 0f);
        w.Frame(0.1);
        Assert.True(s.IsPlaying);
        Assert.Equal(0f, s.Voice!.Volume);
    }

    [Fact]
    public void A_voice_follows_its_group_volume_from_frame_to_frame()
    {
        var s = new SceneObject("s").AddComponent<AudioSource>();
        s.Clip = new AudioClip("c", new float[5000], 1000);
        s.OutputGroup = effects;
        s.Play();
        var levels = new List<float>();
        // Goes down and up again, so a voice that took its level only at the start, or could only
        // get quieter, would fail.
        foreach (float db in new[] { 0f, -6.0206f, -20f, -6.0206f })
        {
            effects.VolumeDb = db;
            w.Frame(0.1);
            levels.Add(s.Voice!.Volume);
        }
        mixer.TransitionTo("MusicWithNoEffects", 0f);
        w.Frame(0.1);
        levels.Add(s.Voice!.Volume);
        Assert.Equal(new[] { 1f, 0.5f, 0.1f, 0.5f, 0f }, levels.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void Group_chains_multiply_and_cannot_loop()
    {
        var duck = mixer.AddGroup("Duck", effects);
        var deeper = mixer.AddGroup("Deeper", duck);
        effects.Volume = 0.5f;
        duck.Volume = 0.5f;
        mixer.Master.Volume = 0.5f;
        // A group's level is multiplied by those above it: 1 × 0.5 (Duck) × 0.5 (Effects) × 0.5
        // (Master) = 0.125, where 1 is Deeper's untouched volume.
        Assert.Equal(0.125f, deeper.EffectiveVolume, 4);
        Assert.Equal(0.25f, effects.EffectiveVolume, 4);
        // Deeper hangs under Duck, which hangs under Effects, so this parent would close a ring.
        // Master refuses any parent with a different exception. The lines after it refuse a
        // repeated group name, a parent from another mixer and a repeated snapshot name.
        Assert.Throws<ArgumentException>(() => effects.Parent = deeper);
        Assert.Throws<InvalidOperationException>(() => mixer.Master.Parent = effects);
        Assert.Throws<ArgumentException>(() => mixer.AddGroup("Duck"));
        Assert.Throws<ArgumentException>(() => new AudioMixer("other").AddGroup("x", effects));
        Assert.Throws<ArgumentException>(() => mixer.AddSnapshot("Quiet"));
    }
}

public sealed class MusicSourceTests : IDisposable
{
    readonly World w = new World().MakeCurrent();
    public void Dispose() => w.Release();

    static AudioClip Track(string name) => new(name, new float[2000], 1000);

    [Fact]
    public void Crossfades_between_tracks_over_real_time_and_loops()
    {
        var music = new SceneObject("Music").AddComponent<MusicSource>();
        music.Volume = 0.8f;
        music.Play(Track("menu"));
        Assert.True(music.IsPlaying);
        // Kept because the next Play makes Source return another AudioSource, and the fading one
        // must still be watched.
        var first = music.Source!;
        Assert.Equal(0.8f, first.Volume);
        for (int i = 0; i < 30; i++) w.Frame(0.1); // past the 2 s track: it loops
        Assert.True(first.IsPlaying);

        w.Time.TimeScale = 0;
        music.Play(Track("battle"), crossfadeSeconds: 1f);
        var second = music.Source!;
        Assert.NotSame(first, second);
        // Half of the 1 s crossfade puts both tracks at 0.8 × 0.5 = 0.4, a share of the set volume
        // and not of full level.
        for (int i = 0; i < 5; i++) w.Frame(0.1);
        Assert.Equal(0.4f, second.Volume, 2);
        Assert.Equal(0.4f, first.Volume, 2);
        for (int i = 0; i < 6; i++) w.Frame(0.1);
        Assert.False(first.IsPlaying);
        Assert.Equal(0.8f, second.Volume, 3);
        Assert.Equal("battle", music.Clip!.Name);
    }

    [Fact]
    public void Stop_at_once_or_with_a_fade()
    {
        var music = new SceneObject("Music").AddComponent<MusicSource>();
        music.Play(Track("a"));
        var src = music.Source!;
        // The music source reports that it has stopped at once, while its audio source sounds on
        // until the fade is over: 0.5 after 0.25 s, silent by 0.55 s.
        music.Stop(fadeSeconds: 0.5f);
        Assert.False(music.IsPlaying);
        w.Frame(0.25);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.5f, src.Volume, 2);
        w.Frame(0.3);
        Assert.False(src.IsPlaying);
        Assert.Null(music.Clip);

        music.Play(Track("b"));
        music.Stop();
        Assert.False(music.IsPlaying);
        // Looks at every AudioSource on the object, so one left playing beside the current one
        // would be found.
        Assert.All(music.SceneObject.Components.OfType<AudioSource>(), s => Assert.False(s.IsPlaying));
    }
}

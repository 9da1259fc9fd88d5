/*
 * Tests the sound service, which plays requests by group name on a fixed pool of sources and has
 * one more source for music. SoundManager.Init creates the service, but requests are dropped until
 * a frame has run, so most tests begin with StartService. A request then takes an idle source, or
 * cuts off a less important one, or is lost; a lower priority number means a more important sound.
 * The tests read the outcome from the public pool, where the first idle source in order is used,
 * so a first request is expected at index 0. The last tests cover the helpers around the service.
 */
using System.Numerics;
using Ironvale.Engine;
using MG = SoundManager.MIXER_GROUP;

namespace Ironvale.Game.Tests.Sound;

public sealed class SoundManagerTests : GameTest
{
    // StatueDestroy is long (1.4 s), so a source stays busy across the frames of a test.
    const string Long = "StatueDestroy";

    /// <summary>
    /// Init alone is not enough: the frame run by Step brings the instance into being, and a Play
    /// before that is lost.
    /// </summary>
    SoundManager StartService()
    {
        SoundManager.Init();
        Step();
        Assert.NotNull(SoundManager.instance);
        return SoundManager.instance!;
    }

    /// <summary>
    /// Puts the arguments in the service's order. Unless told otherwise, a request is at full
    /// volume, at the origin, not limited to the screen and on the default mixer group.
    /// </summary>
    static void Play(string sound, int priority, MG group = MG.DEFAULT, float volume = 1f, float x = 0f, bool onScreen = false) =>
        SoundManager.PlayRandomSound(sound, new Vector3(x, 0f, 0f), volume, onScreen, priority, group);

    /// <summary>
    /// Makes the camera under the MainCamera tag. Its depth of -10 is the value that the position
    /// test expects to find on the source.
    /// </summary>
    static Camera MakeCamera(float x)
    {
        var o = new SceneObject("Main Camera") { Tag = "MainCamera" };
        o.Transform.Position = new Vector3(x, -1f, -10f);
        var cam = o.AddComponent<Camera>();
        cam.OrthographicSize = 4f;
        return cam;
    }

    [Fact]
    public void Service_drops_requests_until_it_starts_then_runs_twenty_idle_sources_and_survives_scene_loads()
    {
        SoundManager.Init();
        // The two flags differ here: hasInit is set by Init itself, while hasLoaded stays false
        // until the service has started.
        Assert.True(SoundManager.hasInit);
        Assert.False(SoundManager.hasLoaded);
        Play("Error", 0); // between Init and the first frame: dropped, and no second object is made

        Step();
        var sm = SoundManager.instance!;
        Assert.Single(SceneObject.FindObjectsOfType<SoundManager>());
        Assert.Equal(SoundManager.NUM_AUDIO_SOURCES, sm.audioSources.Length);
        Assert.All(sm.audioSources, s => Assert.False(s.IsPlaying));
        Assert.All(sm.audioSources, s => Assert.Equal("AudioSource", s.SceneObject.Name));
        Assert.Equal(new[] { "PickAxe_1", "PickAxe_2", "PickAxe_3" }, sm.sounds["PickAxe"].Select(c => c.Name));

        if (!SceneManager.Registry.Has("SoundTestEmpty")) SceneManager.Register("SoundTestEmpty", () => { });
        World.LoadScene("SoundTestEmpty");
        Step(2);
        Assert.Same(sm, SoundManager.instance);
        Assert.False(sm.IsDestroyed);
        Play("Error", 0);
        // One playing source proves two things: the service still works after the scene load, and
        // the request made before the start was not queued.
        Assert.Equal(1, sm.audioSources.Count(s => s.IsPlaying));
    }

    [Fact]
    public void A_service_made_while_a_scene_is_built_outlives_that_scene()
    {
        // Init serves as the scene's builder, so the service is created during the load and could
        // be taken for one of the scene's own objects. The registry check avoids registering a
        // name twice.
        if (!SceneManager.Registry.Has("SoundTestMakesService")) SceneManager.Register("SoundTestMakesService", SoundManager.Init);
        if (!SceneManager.Registry.Has("SoundTestEmpty")) SceneManager.Register("SoundTestEmpty", () => { });
        World.LoadScene("SoundTestMakesService");
        Step(2);
        var sm = SoundManager.instance;
        Assert.NotNull(sm);
        World.LoadScene("SoundTestEmpty");
        Step(2);
        Assert.Same(sm, SoundManager.instance);
        Assert.False(sm!.IsDestroyed);
        // The sources must outlive the scene as well, not just the service object that refers to
        // them.
        Assert.Equal(SoundManager.NUM_AUDIO_SOURCES, sm.audioSources.Count(s => !s.IsDestroyed));
    }

    /// <summary>
    /// Cutting at the last underscore keeps those inside a name: "Get_a_Star_1" gives "Get_a_Star".
    /// A name without any, such as "Thunder", is returned whole.
    /// </summary>
    [Theory]
    [InlineData("PickAxe_1", "PickAxe")]
    [InlineData("Thunder", "Thunder")]
    [InlineData("Get_a_Star_1", "Get_a_Star")]
    [InlineData("UnitBuild-Cancel_2", "UnitBuild-Cancel")]
    public void Group_name_is_the_clip_name_up_to_its_last_underscore(string clip, string group) =>
        Assert.Equal(group, SoundManager.GroupName(clip));

    [Fact]
    public void All_sources_busy_with_equal_or_more_important_sounds_drops_the_request()
    {
        var sm = StartService();
        for (int i = 0; i < 20; i++) Play(Long, 0);
        Assert.All(sm.audioSources, s => Assert.True(s.IsPlaying));
        // The voices are recorded because clip names and priorities alone would not show that
        // playback had been replaced by an equal sound.
        var before = sm.audioSources.Select(s => s.Voice).ToArray();

        Play("Error", 256);
        Play("Error", 0); // equally important is not enough either

        Assert.All(sm.audioSources, s => Assert.Equal(Long + "_1", s.Clip!.Name));
        Assert.All(sm.audioSources, s => Assert.Equal(0, s.Priority));
        Assert.Equal(before, sm.audioSources.Select(s => s.Voice).ToArray());
    }

    [Fact]
    public void A_more_important_request_cuts_off_the_first_less_important_source_in_creation_order()
    {
        var sm = StartService();
        // Sources 0..19 in order; 3 plays at 200 and 7 at 250 (the least important), the rest at 0.
        for (int i = 0; i < 20; i++) Play(Long, i == 3 ? 200 : i == 7 ? 250 : 0);

        // Sources 0 to 2 hold 0 and are more important than 100. Source 3 holds 200 and is the
        // first that may be cut off, although source 7 with 250 matters even less.
        Play("Error", 100);
        Assert.StartsWith("Error_", sm.audioSources[3].Clip!.Name);
        Assert.Equal(100, sm.audioSources[3].Priority);
        Assert.Equal(Long + "_1", sm.audioSources[7].Clip!.Name);

        // Source 3 now holds 100, still less important than 50, and comes first again.
        Play("CashGold", 50);
        Assert.StartsWith("CashGold_", sm.audioSources[3].Clip!.Name);
        // Source 3 now holds 50 and is protected from 150, so the search goes on to source 7 with
        // its 250.
        Play("PickAxe", 150);
        Assert.StartsWith("PickAxe_", sm.audioSources[7].Clip!.Name);
        Assert.Equal(1, sm.audioSources.Count(s => s.Clip!.Name.StartsWith("PickAxe_", StringComparison.Ordinal)));

        // An idle source is taken before any busy one, whatever the priorities.
        sm.audioSources[12].Stop();
        // At 256 this request is less important than the busy sounds and could cut off none of
        // them; it plays because source 12 is idle.
        Play("Error", 256);
        Assert.StartsWith("Error_", sm.audioSources[12].Clip!.Name);
        Assert.Equal(256, sm.audioSources[12].Priority);
    }

    /// <summary>
    /// Values outside the enum, such as 5 and -1, yield no mixer group. The sound still plays, with
    /// a null output group.
    /// </summary>
    [Theory]
    [InlineData(MG.UI, GameAudioMixer.UI)]
    [InlineData(MG.DEFAULT, GameAudioMixer.Default)]
    [InlineData(MG.DUCK1, GameAudioMixer.Duck1)]
    [InlineData(MG.DUCK2, GameAudioMixer.Duck2)]
    [InlineData(MG.DUCK3, GameAudioMixer.Duck3)]
    [InlineData((MG)5, null)]
    [InlineData((MG)(-1), null)]
    public void A_request_plays_through_its_mixer_group(MG group, string? expected)
    {
        var sm = StartService();
        Play("Error", 10, group);
        var src = sm.audioSources[0];
        Assert.True(src.IsPlaying);
        Assert.Equal(expected, src.OutputGroup?.Name);
        Assert.Same(sm.GetMixerGroup(group), src.OutputGroup);
    }

    [Fact]
    public void Request_places_the_source_at_the_position_and_camera_depth_with_volume_held_to_one()
    {
        MakeCamera(3f);
        var sm = StartService();
        // The source takes x and y from the request but z from the camera, so a depth of 7 becomes
        // -10. The volume of 6 is cut to 1, while 0.3 below passes unchanged.
        SoundManager.PlayRandomSound("Error", new Vector3(2.5f, -3f, 7f), 6f, false, 42, MG.UI);
        SoundManager.PlayRandomSound("Error", Vector3.Zero, 0.3f, false, 42, MG.UI);

        var loud = sm.audioSources[0];
        Assert.Equal(new Vector3(2.5f, -3f, -10f), loud.Transform.Position);
        Assert.Equal(1f, loud.Volume);
        Assert.Equal(42, loud.Priority);
        Assert.Equal(0.3f, sm.audioSources[1].Volume);
    }

    /// <summary>
    /// Positions are given in screen widths from the camera, which stands at 20. With a width of w,
    /// 0.5 means 20 + w/2 and still plays, while 0.5001 is just outside and is dropped. Without the
    /// on-screen limit, even three widths away plays. The first argument merely labels the case.
    /// </summary>
    [Theory]
    [InlineData("left edge", -0.5f, true, true)]
    [InlineData("right edge", 0.5f, true, true)]
    [InlineData("just past the right edge", 0.5001f, true, false)]
    [InlineData("just past the left edge", -0.5001f, true, false)]
    [InlineData("far off screen, not limited", 3f, false, true)]
    public void Only_if_on_screen_keeps_positions_within_the_inclusive_screen_range(string _, float screens, bool onlyIfOnScreen, bool plays)
    {
        MakeCamera(20f);
        var sm = StartService();
        float w = global::Game.ScreenWidth();
        Assert.True(w > 0);
        float x = screens switch { 0.5f => 20f + w / 2f, -0.5f => 20f - w / 2f, _ => 20f + screens * w };
        Play("PickAxe", 200, MG.DUCK3, x: x, onScreen: onlyIfOnScreen);
        Assert.Equal(plays, sm.audioSources.Any(s => s.IsPlaying));
    }

    [Fact]
    public void Unknown_group_is_dropped_and_an_empty_group_name_never_throws()
    {
        var sm = StartService();
        Play("NoSuchGroup", 0);
        Play("", 0);
        Assert.All(sm.audioSources, s => Assert.False(s.IsPlaying));
    }

    [Fact]
    public void Each_request_plays_one_clip_of_its_group_chosen_at_random()
    {
        var sm = StartService();
        var seen = new Dictionary<string, int>();
        for (int i = 0; i < 90; i++)
        {
            Play("PickAxe", 200);
            Assert.Equal(1, sm.audioSources.Count(s => s.IsPlaying));
            var name = sm.audioSources[0].Clip!.Name;
            seen[name] = seen.GetValueOrDefault(name) + 1;
            // Frees source 0, so that the next request lands there again and its clip can be read
            // at the same index.
            sm.audioSources[0].Stop();
        }
        Assert.Equal(new[] { "PickAxe_1", "PickAxe_2", "PickAxe_3" }, seen.Keys.Order());
        // An even choice among three takes gives about 30 each in 90 plays, with a standard
        // deviation near 4.5. The limits lie more than three deviations away, so chance rarely
        // fails the test.
        Assert.All(seen.Values, n => Assert.InRange(n, 15, 45));
    }

    [Fact]
    public void Sources_free_up_when_their_clips_end()
    {
        var sm = StartService();
        for (int i = 0; i < 20; i++) Play("GemDestroy", 0);
        RunSeconds(0.5);
        Assert.All(sm.audioSources, s => Assert.False(s.IsPlaying));
        // Priority 256 could not have displaced the earlier sounds at 0, so this plays only if
        // source 0 has really become idle.
        Play(Long, 256);
        Assert.True(sm.audioSources[0].IsPlaying);
    }

    [Fact]
    public void A_second_service_object_destroys_itself_and_the_first_keeps_its_sources_and_clips()
    {
        var sm = StartService();
        // Keeps the references, so that the checks below notice if the second object replaces the
        // array or the dictionary, even with equal contents.
        var sources = sm.audioSources;
        var sounds = sm.sounds;
        Play(Long, 0);

        // A scene carrying its own copy of the packaged object.
        var copy = SceneObject.Instantiate(Templates.Get(SoundManager.ObjectName)!);
        Step();
        Assert.True(copy.IsDestroyed);
        Assert.Same(sm, SoundManager.instance);
        Assert.Same(sources, sm.audioSources);
        Assert.Same(sounds, sm.sounds);
        Assert.True(sources[0].IsPlaying);
        Assert.Single(SceneObject.FindObjectsOfType<SoundManager>());

        SoundManager.Init(); // already made: nothing new
        Step();
        Assert.Single(SceneObject.FindObjectsOfType<SoundManager>());
    }

    [Fact]
    public void Game_calls_through_the_sound_seam_reach_the_service()
    {
        var sm = StartService();
        // The seam must pass on the volume, the priority and the mixer number, which has to arrive
        // as the service's UI group.
        SoundSeam.PlayAtCamera("Error", 0.25f, 0, SoundSeam.MIXER_UI);
        var src = sm.audioSources[0];
        Assert.True(src.IsPlaying);
        Assert.StartsWith("Error_", src.Clip!.Name);
        Assert.Equal(0.25f, src.Volume);
        Assert.Equal(GameAudioMixer.UI, src.OutputGroup!.Name);
    }

    [Fact]
    public void A_call_before_any_service_creates_it_and_later_calls_play()
    {
        SoundManager.PlayRandomSound("Error", Vector3.Zero, 1f, false, 0, MG.UI);
        Assert.True(SoundManager.hasInit);
        // The call has created the service object, but the instance stays null until the first
        // frame, so sounds can play after the Step.
        Assert.Null(SoundManager.instance);
        Step();
        Play("Error", 0);
        Assert.True(SoundManager.instance!.audioSources[0].IsPlaying);
    }

    [Fact]
    public void Music_plays_by_track_name_loops_through_the_music_group_and_a_missing_track_keeps_the_current_one()
    {
        var sm = StartService();
        var music = sm.audioSourceMusic!;
        sm.PlayMusic(GameMusic.Battle);
        Assert.True(music.IsPlaying);
        Assert.True(music.Loop);
        Assert.Equal(GameMusic.Battle, music.Clip!.Name);
        Assert.Equal(GameAudioMixer.Music, music.OutputGroup!.Name);

        var log = new List<string>();
        // The log is captured during this one call. A missing track must be reported and leave the
        // current music running.
        using (Debug.Capture(log.Add)) sm.PlayMusic("NoSuchTrack");
        Assert.Contains(log, l => l.Contains("not found music"));
        Assert.True(music.IsPlaying);
        Assert.Equal(GameMusic.Battle, music.Clip!.Name);

        sm.StopMusic();
        Assert.False(music.IsPlaying);
        // Stopping when nothing plays must do no harm.
        sm.StopMusic();
    }

    [Fact]
    public void Play_random_sound_component_plays_its_group_each_time_its_object_is_activated()
    {
        var sm = StartService();
        var o = new SceneObject("Chime");
        // Switched off before the component is added, so that adding it does not count as an
        // activation. The two activations that follow must then use two sources.
        o.SetActive(false);
        o.AddComponent<PlayRandomSound>().sound = "pop_sparkle";
        o.SetActive(true);
        o.SetActive(false);
        o.SetActive(true);
        var played = sm.audioSources.Where(s => s.IsPlaying).ToList();
        Assert.Equal(2, played.Count);
        Assert.All(played, s => Assert.StartsWith("pop_sparkle_", s.Clip!.Name));
        Assert.All(played, s => Assert.Equal(128, s.Priority));
        Assert.All(played, s => Assert.Equal(GameAudioMixer.Default, s.OutputGroup!.Name));
    }

    [Fact]
    public void Sound_effects_play_once_on_a_temporary_source_not_a_pooled_one()
    {
        var sm = StartService();
        var clip = GameSounds.Get("GemDestroy")[0];
        // An empty list of effects must neither throw nor start a source; Single below would fail
        // if it had.
        SoundEffects.PlayRandomSound(Array.Empty<SoundEffects.SoundEffect>(), Vector3.Zero, false);
        SoundEffects.PlayRandomSound(new[] { new SoundEffects.SoundEffect { clip = clip, volume = 0.5f } }, new Vector3(1, 2, 0), false);

        Assert.All(sm.audioSources, s => Assert.False(s.IsPlaying));
        var temp = SceneObject.FindObjectsOfType<AudioSource>().Single(s => s.IsPlaying);
        Assert.Same(clip, temp.Clip);
        Assert.Equal(0.5f, temp.Volume);
        Assert.Equal(GameAudioMixer.Default, temp.OutputGroup!.Name);
        RunSeconds(0.5);
        // The temporary source removes itself once its clip has ended, so the caller has nothing
        // to clean up.
        Assert.True(temp.IsDestroyed);
    }

    [Fact]
    public void Playback_offset_starts_the_source_part_way_into_its_clip()
    {
        var o = new SceneObject("Loop");
        var src = o.AddComponent<AudioSource>();
        // Without this the source could start by itself during Step, before the test calls Play.
        src.PlayOnAwake = false;
        src.Clip = GameSounds.Get(Long)[0];
        o.AddComponent<AudioSourcePlaybackOffset>().offset = 0.75f;
        // Gives the offset component a frame to act before playback starts. The offset of 0.75 s
        // lies inside the 1.4 s clip.
        Step();
        src.Play();
        Assert.Equal(0.75f, src.Time, 3);
    }
}

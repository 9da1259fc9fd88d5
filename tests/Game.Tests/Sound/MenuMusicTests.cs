/*
 * Checks how long a menu music object lives. Music started by MenuMusic.Create must play on
 * through the MainMenu and Map scenes and be gone after another scene loads. When a second object
 * is created, its clip decides which one stays: with the same clip the newcomer goes, with a
 * different one it becomes MenuMusic.instance.
 */
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Sound;

public sealed class MenuMusicTests : GameTest
{
    static void EnsureScene(string name)
    {
        // Real scene builders win: an empty stand-in is registered only where none exists yet.
        if (!SceneManager.Registry.Has(name)) SceneManager.Register(name, () => { });
    }

    /// <summary>
    /// Runs two frames after the load, so that the scene change and the music's reaction to it are
    /// over before the caller asserts.
    /// </summary>
    void Load(string scene)
    {
        EnsureScene(scene);
        World.LoadScene(scene);
        Step(2);
    }

    [Fact]
    public void Menu_music_plays_on_between_menu_scenes_and_dies_on_entering_another_scene()
    {
        var mm = MenuMusic.Create(GameMusic.Menu)!;
        Step();
        var src = mm.SceneObject.GetComponent<AudioSource>()!;
        Assert.True(src.IsPlaying);
        Assert.Equal(GameAudioMixer.Music, src.OutputGroup!.Name);

        Load("MainMenu");
        Load("Map");
        Assert.False(mm.IsDestroyed);
        Assert.True(src.IsPlaying);
        Assert.Same(mm, MenuMusic.instance);

        Load("EndOfDeads");
        Assert.True(mm.IsDestroyed);
        Assert.Null(MenuMusic.instance);
    }

    [Fact]
    public void A_menu_scene_carrying_the_same_track_drops_its_copy_and_the_running_music_plays_on()
    {
        var first = MenuMusic.Create(GameMusic.Menu)!;
        Step();
        RunSeconds(1);
        var src = first.SceneObject.GetComponent<AudioSource>()!;
        float t = src.Time;

        var same = MenuMusic.Create(GameMusic.EndOfDeadsTrack)!; // the same clip under another name
        Step();
        Assert.True(same.IsDestroyed);
        Assert.Same(first, MenuMusic.instance);
        // A later play position shows that the first track kept running; a restart would have set
        // it back towards zero.
        Assert.True(src.Time > t);

        // A different clip takes the instance over instead of being dropped.
        var other = MenuMusic.Create(GameMusic.Battle)!;
        Step();
        Assert.False(other.IsDestroyed);
        Assert.Same(other, MenuMusic.instance);
    }

    [Fact]
    public void A_missing_track_makes_no_music_object()
    {
        Assert.Null(MenuMusic.Create("NoSuchTrack"));
        Assert.Empty(SceneObject.FindObjectsOfType<MenuMusic>());
    }
}

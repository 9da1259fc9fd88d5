/*
 * Pins how RunSwitches.Parse turns a command line into settings: the defaults, the values read,
 * the settings derived from several switches, and the message for a bad line. The tests call Parse
 * directly on argument arrays, so no game or window is started. In the theories the first inline
 * value is the expected result and the remaining strings are gathered into args.
 */
using Ironvale.App;

namespace Ironvale.App.Tests;

public class RunSwitchesTests
{
    [Fact]
    public void No_switches_open_the_start_scene_in_a_window()
    {
        var s = RunSwitches.Parse([]);
        Assert.Equal("Loading", s.Scene);
        Assert.False(s.Headless || s.Developer || s.Serve || s.Check || s.Supersample);
        Assert.Null(s.Frames);
        Assert.Null(s.Seed);
        Assert.Null(s.Screenshot);
        Assert.Null(s.DataFolder);
        Assert.Null(s.InputFile);
    }

    /// <summary>
    /// Two values here are easy to break: -7 must be taken as the seed although it starts with a
    /// dash, and the screenshot's .PNG ending must pass in capitals.
    /// </summary>
    [Fact]
    public void Every_switch_is_read()
    {
        var s = RunSwitches.Parse(["--headless", "--scene", "Battle", "--frames", "90", "--screenshot", "out/a.PNG",
            "--data", "/tmp/d", "--seed", "-7", "--dev", "--input", "play.txt", "--serve", "--check", "--supersample", "--size", "800x600", "--cut-connection", "4"]);
        Assert.True(s.Headless && s.Developer && s.Serve && s.Check && s.Supersample);
        Assert.Equal((800, 600), (s.Width, s.Height));
        Assert.Equal("Battle", s.Scene);
        Assert.Equal(90, s.Frames);
        Assert.Equal("out/a.PNG", s.Screenshot);
        Assert.Equal("/tmp/d", s.DataFolder);
        Assert.Equal(-7, s.Seed);
        Assert.Equal("play.txt", s.InputFile);
        Assert.Equal(4, s.CutConnection);
    }

    /// <summary>
    /// A frame limit does not decide the matter: 90 frames go online in a window and stay offline
    /// when headless. --online overrides --headless, while --serve alone turns the client services
    /// off.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false, "--headless")]
    [InlineData(false, "--headless", "--frames", "90")]
    [InlineData(true, "--headless", "--online")]
    [InlineData(true, "--frames", "90")]
    [InlineData(false, "--serve")]
    public void Windowed_runs_go_online_and_headless_ones_only_when_asked(bool online, params string[] args) =>
        Assert.Equal(online, RunSwitches.Parse(args).StartsServices);

    /// <summary>
    /// In the second line --dev comes after --level, so the developer check has to wait until the
    /// whole line is read.
    /// </summary>
    [Fact]
    public void The_level_switch_opens_the_battle_unless_a_scene_is_named()
    {
        var s = RunSwitches.Parse(["--dev", "--level", "Level9"]);
        Assert.Equal(("Game", "Level9"), (s.Scene, s.Level));
        Assert.Equal("Start", RunSwitches.Parse(["--level", "Level9", "--scene", "Start", "--dev"]).Scene);
    }

    /// <summary>
    /// A value that is itself a switch counts as missing: "--scene --dev" must not open a scene
    /// called "--dev".
    /// </summary>
    [Theory]
    [InlineData("unknown switch '--fast'", "--fast")]
    [InlineData("unknown switch 'Start'", "Start")]
    [InlineData("--scene needs a value", "--scene")]
    [InlineData("--scene needs a value", "--scene", "--dev")]
    [InlineData("--size needs a width and height in pixels such as 1280x720, from 320x180 up", "--size", "800")]
    [InlineData("--size needs a width and height in pixels such as 1280x720, from 320x180 up", "--size", "10x10")]
    [InlineData("--frames needs a whole number of at least 1, not '0'", "--frames", "0")]
    [InlineData("--frames needs a whole number of at least 1, not '1.5'", "--frames", "1.5")]
    [InlineData("--seed needs a whole number, not 'x'", "--seed", "x")]
    [InlineData("--screenshot writes a PNG", "--screenshot", "shot.jpg")]
    [InlineData("--level is a developer switch: add --dev", "--level", "Level9")]
    [InlineData("--cut-connection is a developer switch: add --dev", "--cut-connection", "4")]
    public void Bad_switches_say_what_is_wrong(string message, params string[] args)
    {
        // Throws accepts ArgumentException itself and not a derived type; StartsWith leaves room
        // for text after the expected message.
        var e = Assert.Throws<ArgumentException>(() => RunSwitches.Parse(args));
        Assert.StartsWith(message, e.Message);
    }
}

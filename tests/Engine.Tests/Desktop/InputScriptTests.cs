/*
 * Tests the timed input script from text to effect. Parse turns lines of time, action and
 * arguments into events, ToScreen maps their positions into window pixels, and Apply feeds the
 * events that are due into the input state of a headless run. The replay tests call Apply and then
 * Step once a frame, passing f / 60.0 as the script's clock, so frame f stands for f/60 seconds.
 * They compare the frames in which presses and releases are seen with frames worked out by hand.
 */
using System.Numerics;

namespace Ironvale.Engine.Tests.Desktop;

public class InputScriptTests
{
    /// <summary>
    /// Each line is paired with the whole event it must give, compared by value, so an unused field
    /// must keep its default. The rows also fix the leniency of the format: extra spaces are
    /// skipped, exponents such as 1e-1 count as numbers, and "alpha3" finds Key.Alpha3 whatever its
    /// case.
    /// </summary>
    public static TheoryData<string, ScriptedInput> GoodLines => new()
    {
        { "0.5 click 640 360", new(0.5, ScriptedInputKind.Click, new Vector2(640, 360)) },
        { "  2   click  10.5 20  ", new(2, ScriptedInputKind.Click, new Vector2(10.5f, 20)) },
        { "1 key Escape", new(1, ScriptedInputKind.Key, Key: Key.Escape) },
        { "1e-1 key alpha3", new(0.1, ScriptedInputKind.Key, Key: Key.Alpha3) },
        { "0 key Space", new(0, ScriptedInputKind.Key, Key: Key.Space) },
        { "1.5 hold Right 2.25", new(1.5, ScriptedInputKind.Hold, Key: Key.Right, Seconds: 2.25) },
        { "1.5 press 900 300 0.75", new(1.5, ScriptedInputKind.Press, new Vector2(900, 300), Seconds: 0.75) },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void Good_lines_parse(string line, ScriptedInput expected)
    {
        // The comment and the blank line in front must give no event, or Single would fail.
        var e = Assert.Single(InputScript.Parse("# a comment\n\n" + line + "\n").Events);
        Assert.Equal(expected, e);
    }

    /// <summary>
    /// Each row gives a fragment of the expected message, so a line must fail for the right reason
    /// and not just fail. "1 key 5" is there because plain enum parsing accepts digits as a value,
    /// and "1,5" because a comma must not pass as a decimal point under any culture.
    /// </summary>
    [Theory]
    [InlineData("click 1 2", "time must be")]
    [InlineData("-1 click 1 2", "time must be")]
    [InlineData("NaN key A", "time must be")]
    [InlineData("1,5 click 1 2", "time must be")]
    [InlineData("1 click 1", "click takes x and y")]
    [InlineData("1 click 1 2 3", "click takes x and y")]
    [InlineData("1 click a b", "two numbers")]
    [InlineData("1 key", "key takes one name")]
    [InlineData("1", "expected")]
    [InlineData("1 key Shift", "unknown key name")]
    [InlineData("1 key 5", "unknown key name")]
    [InlineData("1 key None", "unknown key name")]
    [InlineData("1 key A B", "key takes one name")]
    [InlineData("1 tap 3 4", "unknown action")]
    [InlineData("1 hold A", "hold takes a key name and seconds")]
    [InlineData("1 hold Shift 2", "unknown key name")]
    [InlineData("1 hold A 0", "hold seconds must be")]
    [InlineData("1 hold A -2", "hold seconds must be")]
    [InlineData("1 hold A Infinity", "hold seconds must be")]
    [InlineData("1 press 3 4", "press takes x, y and seconds")]
    [InlineData("1 press 3 b 1", "two numbers")]
    [InlineData("1 press 3 4 0", "above 0")]
    [InlineData("1 press 3 4 Infinity", "above 0")]
    public void Bad_lines_name_their_line_and_fault(string line, string why)
    {
        // A good line and a comment come first, so the bad line is the third. Skipped lines must
        // therefore still be counted.
        var e = Assert.Throws<FormatException>(() => InputScript.Parse("0 key A\n# fine\n" + line));
        Assert.Contains("line 3", e.Message);
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void Events_are_ordered_by_time_keeping_file_order_for_ties()
    {
        // B and A share time 2 and must stay in file order behind C. An unstable sort could swap
        // them.
        var s = InputScript.Parse("2 key B\n1 key C\n2 key A\n");
        Assert.Equal([Key.C, Key.B, Key.A], s.Events.Select(e => e.Key));
    }

    /// <summary>
    /// Script positions are on a 1280 x 720 area with y running down, while the window's y runs up:
    /// x * w / 1280 and h - y * h / 720. For (1280, 180) in a 640 x 360 window that is 640 and 360
    /// - 90 = 270.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0, 0, 0, 720)]
    [InlineData(1280, 720, 640, 720, 640, 0)]
    [InlineData(640, 360, 1280, 180, 640, 270)]
    [InlineData(1920, 1080, 100, 100, 150, 930)]
    public void Positions_scale_to_the_window_with_a_bottom_left_origin(int w, int h, float x, float y, float ex, float ey)
    {
        Assert.Equal(new Vector2(ex, ey), InputScript.ToScreen(new Vector2(x, y), w, h));
    }

    /// <summary>
    /// Records what a component sees from inside a frame, with the frame number. It logs the down
    /// and up edges and not the held state, so a press lasting several frames appears once. Of the
    /// keys, only A and Escape are watched.
    /// </summary>
    sealed class ClickLog : Component
    {
        public readonly List<(int frame, Vector2 at)> Downs = new();
        public readonly List<int> Ups = new();
        public readonly List<(int frame, Key key)> Keys = new();

        protected internal override void OnFrame()
        {
            if (Input.GetMouseButtonDown(0)) Downs.Add((Time.frameCount, Input.mousePosition));
            if (Input.GetMouseButtonUp(0)) Ups.Add(Time.frameCount);
            foreach (var k in new[] { Key.A, Key.Escape })
                if (Input.GetKeyDown(k)) Keys.Add((Time.frameCount, k));
        }
    }

    [Fact]
    public void Replayed_clicks_press_for_one_frame_and_repeats_at_one_instant_each_get_a_press()
    {
        // Three clicks at the same instant and a key pressed twice at once: each must be its own press.
        var script = InputScript.Parse("0.05 click 100 700\n0.05 click 200 0\n0.05 click 300 360\n0.1 key A\n0.1 key A\n0.1 key Escape\n");
        using var run = new HeadlessRunner();
        run.World.Screen.Width = 640;
        run.World.Screen.Height = 360;
        var log = new SceneObject("log").AddComponent<ClickLog>();
        for (int f = 1; f <= 30; f++)
        {
            // Apply writes into the input's Next state before Step runs the frame, so an event
            // applied for frame f is seen by OnFrame in that same frame.
            script.Apply(run.World.Input.Next, f / 60.0, 640, 360);
            run.Step();
        }
        Assert.True(script.Finished);
        // Frame 3 is the first at or after 0.05 s; a repeat waits until its release frame has passed, and later
        // events keep their order behind it.
        Assert.Equal([(3, new Vector2(50, 10)), (5, new Vector2(100, 360)), (7, new Vector2(150, 180))], log.Downs);
        Assert.Equal([4, 6, 8], log.Ups);
        // The keys are due at 0.1 s, frame 6, but the third click is still waiting then. It goes
        // out in frame 7 and the first A with it. The second A needs the release in frame 8, so it
        // comes in frame 9 with Escape behind it.
        Assert.Equal([(7, Key.A), (9, Key.A), (9, Key.Escape)], log.Keys);
        Assert.False(run.World.Input.GetMouseButton(0));
        Assert.False(run.World.Input.GetKey(Key.A));
    }

    [Fact]
    public void A_held_key_stays_down_for_its_seconds_and_a_press_of_it_meanwhile_waits_for_the_release()
    {
        // The click stands before the tap of A in the file, so at their shared time of 0.1 s it
        // goes first and does not queue behind the waiting key.
        var script = InputScript.Parse("0.05 hold A 0.1\n0.1 click 10 10\n0.1 key A\n");
        using var run = new HeadlessRunner();
        var down = new List<int>();
        var log = new SceneObject("log").AddComponent<ClickLog>();
        for (int f = 1; f <= 20; f++)
        {
            script.Apply(run.World.Input.Next, f / 60.0, 1280, 720);
            run.Step();
            // Read after the step, this gives every frame in which the key is down, while the log
            // holds only the frames where it went down.
            if (run.World.Input.GetKey(Key.A)) down.Add(f);
        }
        Assert.True(script.Finished);
        // Down from frame 3 (0.05 s) until frame 9 (0.15 s) releases it; the press waits out that release frame.
        Assert.Equal([3, 4, 5, 6, 7, 8, 10], down);
        Assert.Equal([(3, Key.A), (10, Key.A)], log.Keys);
        Assert.Equal(6, Assert.Single(log.Downs).frame); // a click is not held up by a held key
    }

    [Fact]
    public void A_press_holds_the_button_for_its_seconds_and_a_click_due_meanwhile_waits_for_the_release()
    {
        var script = InputScript.Parse("0.05 press 640 360 0.1\n0.06 click 0 0\n");
        using var run = new HeadlessRunner();
        var log = new SceneObject("log").AddComponent<ClickLog>();
        var held = new List<int>();
        for (int f = 1; f <= 20; f++)
        {
            script.Apply(run.World.Input.Next, f / 60.0, 1280, 720);
            run.Step();
            if (run.World.Input.GetMouseButton(0)) held.Add(f);
            // At frame 8 the button is still held and the click is still waiting, so the script
            // must not report itself finished yet.
            if (f == 8) Assert.False(script.Finished);
        }
        Assert.True(script.Finished);
        // Down from frame 3 (0.05 s) through frame 8; frame 9 (0.15 s) releases; the click then takes frame 10.
        Assert.Equal([3, 4, 5, 6, 7, 8, 10], held);
        Assert.Equal([(3, new Vector2(640, 360)), (10, new Vector2(0, 720))], log.Downs);
        Assert.Equal([9, 11], log.Ups);
    }
}

/*
 * Drives DesktopLoop against a fake window and a hand-moved clock, to pin the frame on which a run
 * stops and the pace it keeps. The loop is given the clock and that clock's Wait method together,
 * so its own waiting moves the time it reads and the tests need no real delay. A world is made
 * current before the loop is built and released in a finally block, so a failed assertion does not
 * leave it current.
 */
using Ironvale.App;
using Ironvale.Engine.Rendering.Software;

namespace Ironvale.App.Tests;

public class DesktopLoopTests
{
    /// <summary>A window whose close button is pressed at a chosen read of its events.</summary>
    sealed class FakeWindow : IDesktopWindow
    {
        public int Polls, Shows;
        public int CloseAtPoll = int.MaxValue, CloseAtShow = int.MaxValue;
        bool closed;
        public bool CloseRequested => closed;
        public void PollInput(World world) { if (++Polls == CloseAtPoll) closed = true; }
        public void Draw(World world) { }
        public bool ShowFits(double spareSeconds) => true;
        public ScreenshotInfo? Show(string? screenshotPath = null) { if (++Shows == CloseAtShow) closed = true; return null; }
    }

    /// <summary>A clock that only moves when the loop waits.</summary>
    sealed class WaitingClock : TimeProvider
    {
        long ticks;
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => ticks;
        public void Wait(TimeSpan t) => ticks += t.Ticks;
    }

    sealed class QuitOnFrame : Component
    {
        public int Frame;
        protected override void OnFrame() { if (Time.frameCount == Frame) Application.Quit(); }
    }

    /// <summary>
    /// The frame that notices a request still counts. A close during the second Show comes after
    /// frame 2 has polled, so frame 3 polls, runs and is the last. int.MaxValue switches a trigger
    /// off, as no run gets that far.
    /// </summary>
    public static TheoryData<string, int, int, int, int> Ends => new()
    {
        // name, close at poll, close at show, quit on frame, frames run
        { "close button read with the frame's input", 3, int.MaxValue, int.MaxValue, 3 },
        { "close button read at the previous swap", int.MaxValue, 2, int.MaxValue, 3 },
        { "close button on the first frame", 1, int.MaxValue, int.MaxValue, 1 },
        { "a quit asked during a frame", int.MaxValue, int.MaxValue, 4, 4 },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void The_loop_ends_on_the_frame_the_request_arrives(string name, int closeAtPoll, int closeAtShow, int quitFrame, int frames)
    {
        _ = name;
        var scenes = new SceneRegistry();
        scenes.Register("Empty", () => new SceneObject("quitter").AddComponent<QuitOnFrame>().Frame = quitFrame);
        var world = new World(scenes) { Headless = true }.MakeCurrent();
        try
        {
            world.LoadScene("Empty");
            var window = new FakeWindow { CloseAtPoll = closeAtPoll, CloseAtShow = closeAtShow };
            var clock = new WaitingClock();
            // The cap of 100 lies well above the expected counts, so a missed request ends in a
            // failed comparison instead of an endless loop.
            var loop = new DesktopLoop(world, window, clock, clock.Wait) { Frames = 100 };
            loop.Run();
            Assert.Equal(frames, loop.FramesRun);
            Assert.Equal(frames, world.Time.FrameCount);
            Assert.Equal(frames, window.Polls);
        }
        finally { world.Release(); }
    }

    [Fact]
    public void Without_a_request_the_loop_runs_its_frames_at_the_frame_rate()
    {
        var world = new World { Headless = true }.MakeCurrent();
        try
        {
            var clock = new WaitingClock();
            var loop = new DesktopLoop(world, new FakeWindow(), clock, clock.Wait) { Frames = 60 };
            loop.Run();
            Assert.Equal(60, world.Time.FrameCount);
            // The first frame runs at time 0, so 60 frames span 59 waits: 59/60 is about 0.983 s,
            // accepted from 0.973 to 1.003.
            Assert.InRange(world.Time.RealtimeAsDouble, 59 / 60.0 - 0.01, 59 / 60.0 + 0.02);
        }
        finally { world.Release(); }
    }
}

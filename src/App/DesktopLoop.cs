using Ironvale.Engine;
using Ironvale.Engine.Rendering.Software;

namespace Ironvale.App;

/// <summary>
/// The desktop frame loop: reads the window's input, runs a world frame, draws it and keeps to the frame rate, until
/// the window's close button, a quit request or the frame count ends it. The clock and the wait are injectable.
/// </summary>
public sealed class DesktopLoop(World world, IDesktopWindow window, TimeProvider? clock = null, Action<TimeSpan>? wait = null)
{
    readonly TimeProvider clock = clock ?? TimeProvider.System;
#pragma warning disable RS0030 // the desktop keeps to its frame rate on the wall clock
    readonly Action<TimeSpan> wait = wait ?? Thread.Sleep;
#pragma warning restore RS0030

    public InputScript? Script { get; init; }
    /// <summary>Ends the loop after this many frames; null runs until closed.</summary>
    public int? Frames { get; init; }
    /// <summary>Where the last frame is saved as a PNG, if anywhere.</summary>
    public string? Screenshot { get; init; }

    public int FramesRun { get; private set; }

    /// <summary>Runs until the end; the screenshot of the last frame when one was asked for.</summary>
    /// <exception cref="IOException">The screenshot could not be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The screenshot could not be written.</exception>
    public ScreenshotInfo? Run()
    {
        long start = clock.GetTimestamp();
        double Now() => clock.GetElapsedTime(start).TotalSeconds;
        double last = 0, elapsed = 0;
        ScreenshotInfo? shot = null;
        while (true)
        {
            double now = Now();
            double dt = FramesRun == 0 ? 1.0 / Math.Max(1, world.Screen.TargetFrameRate) : now - last;
            last = now;
            elapsed += dt;
            FramesRun++;

            window.PollInput(world);
            Script?.Apply(world.Input.Next, elapsed, world.Screen.Width, world.Screen.Height);
            // Read after the poll that may have brought it, so a close request ends the loop on the frame it arrives.
            bool closing = window.CloseRequested || world.QuitRequested;
            world.Frame(dt);

            bool lastFrame = closing || world.QuitRequested || (Frames is int n && FramesRun >= n);
            // The frame just drawn is shown at once when there is time to spare; when the GL runs behind it is
            // shown after the next world frame, which runs while the GL is still filling it in.
            window.Draw(world);
            if (lastFrame)
            {
                shot = window.Show(Screenshot);
                return shot;
            }

            double budget = 1.0 / Math.Max(1, world.Screen.TargetFrameRate);
            double spare = budget - (Now() - now);
            if (window.ShowFits(spare))
            {
                window.Show();
                spare = budget - (Now() - now);
            }
            if (spare > 0.001) wait(TimeSpan.FromSeconds(spare));
        }
    }
}

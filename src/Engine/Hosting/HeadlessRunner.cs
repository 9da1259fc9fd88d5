namespace Ironvale.Engine;

/// <summary>Runs a world at exact fixed frames with no window: tests and headless runs own time completely.</summary>
public sealed class HeadlessRunner : IDisposable
{
    public const double DefaultFrame = 1.0 / 60.0;

    public World World { get; }
    public double FrameSeconds { get; set; } = DefaultFrame;

    public HeadlessRunner(World? world = null)
    {
        World = (world ?? new World { Headless = true }).MakeCurrent();
    }

    /// <summary>Runs the given number of frames.</summary>
    public HeadlessRunner Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Frame(FrameSeconds);
        return this;
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public HeadlessRunner RunSeconds(double seconds)
    {
        int frames = (int)Math.Round(seconds / FrameSeconds);
        return Step(Math.Max(frames, 0));
    }

    /// <summary>Runs frames until the condition holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            World.Frame(FrameSeconds);
        }
        return condition();
    }

    public void LoadScene(string name)
    {
        World.LoadScene(name);
    }

    public void Dispose() => World.Release();
}

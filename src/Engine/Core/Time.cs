namespace Ironvale.Engine;

/// <summary>The clocks of one world. Game time is scaled; physics steps are driven by scaled time.</summary>
public sealed class TimeState
{
    public const float DefaultFixedDeltaTime = 0.02f;

    internal double time;
    internal double unscaledTime;
    internal double realtimeSinceStartup;
    internal double sceneLoadTime;
    internal double fixedTime;
    internal double accumulator;
    internal float deltaTime;
    internal float unscaledDeltaTime;
    internal bool inPhysicsStep;

    /// <summary>Time scale, stored exactly as set (0 pauses game time and physics).</summary>
    public float TimeScale { get; set; } = 1f;
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    /// <summary>Largest frame delta the clocks accept; longer frames are clipped.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    /// <summary>At most this many physics steps run in one frame; the rest of the backlog is dropped.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    public float Time => (float)time;
    public double TimeAsDouble => time;
    public float DeltaTime => inPhysicsStep ? FixedDeltaTime : deltaTime;
    public float UnscaledTime => (float)unscaledTime;
    public float UnscaledDeltaTime => unscaledDeltaTime;
    public float RealtimeSinceStartup => (float)realtimeSinceStartup;
    public double RealtimeAsDouble => realtimeSinceStartup;
    public float TimeSinceLevelLoad => (float)(time - sceneLoadTime);
    public float FixedTime => (float)fixedTime;
    public int FrameCount { get; internal set; }
    public bool InPhysicsStep => inPhysicsStep;
}

/// <summary>Static view of the current world's clocks.</summary>
public static class Time
{
    static TimeState S => World.Current.Time;
    public static float timeScale { get => S.TimeScale; set => S.TimeScale = value; }
    public static float time => S.Time;
    public static float deltaTime => S.DeltaTime;
    public static float unscaledTime => S.UnscaledTime;
    public static float unscaledDeltaTime => S.UnscaledDeltaTime;
    public static float realtimeSinceStartup => S.RealtimeSinceStartup;
    public static float timeSinceLevelLoad => S.TimeSinceLevelLoad;
    public static float fixedDeltaTime { get => S.FixedDeltaTime; set => S.FixedDeltaTime = value; }
    public static float fixedTime => S.FixedTime;
    public static int frameCount => S.FrameCount;
}

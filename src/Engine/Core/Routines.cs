using System.Collections;

namespace Ironvale.Engine;

/// <summary>Yield one of these from a routine to wait; yielding null waits one frame.</summary>
public abstract class RoutineWait
{
    internal abstract bool Ready(World w, Routine r);
}

/// <summary>Waits a number of seconds of game time (stands still while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds) : RoutineWait
{
    public float Seconds { get; } = seconds;
    internal override bool Ready(World w, Routine r) => w.Time.time >= r.waitStartGame + Seconds - 1e-9;
}

/// <summary>Waits a number of seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : RoutineWait
{
    public float Seconds { get; } = seconds;
    internal override bool Ready(World w, Routine r) => w.Time.unscaledTime >= r.waitStartReal + Seconds - 1e-9;
}

/// <summary>Waits until the condition holds; tested once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : RoutineWait
{
    internal override bool Ready(World w, Routine r) => condition();
}

/// <summary>Waits while the condition holds; tested once per frame.</summary>
public sealed class WaitWhile(Func<bool> condition) : RoutineWait
{
    internal override bool Ready(World w, Routine r) => !condition();
}

/// <summary>A running routine; yield it from another routine to wait for it to finish.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> stack = new();
    internal object? wait;
    internal int waitFrame;
    internal double waitStartGame;
    internal double waitStartReal;
    internal bool done;

    public Component Owner { get; }
    public bool IsDone => done;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }
}

internal sealed class RoutineRunner
{
    readonly World world;
    readonly List<Routine> running = new();

    public RoutineRunner(World world) { this.world = world; }

    public Routine? Start(Component owner, IEnumerator body)
    {
        if (owner.destroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            Debug.LogWarning("Routine not started: " + owner + " is inactive");
            return null;
        }
        var r = new Routine(owner, body);
        running.Add(r);
        Advance(r); // the first step runs now
        return r;
    }

    public void Stop(Routine r) => r.done = true;

    public void StopAll(Component owner)
    {
        foreach (var r in running) if (r.Owner == owner) r.done = true;
    }

    public void StopAllOn(SceneObject obj)
    {
        foreach (var r in running) if (r.Owner.SceneObject == obj) r.done = true;
    }

    public void Run()
    {
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = running[i];
            if (r.done) continue;
            if (r.Owner.destroyed || !r.Owner.SceneObject.ActiveInHierarchy) { r.done = true; continue; }
            if (IsReady(r)) Advance(r);
        }
        running.RemoveAll(r => r.done);
    }

    bool IsReady(Routine r) => r.wait switch
    {
        null => world.Time.FrameCount > r.waitFrame,
        RoutineWait w => world.Time.FrameCount > r.waitFrame && w.Ready(world, r),
        Routine other => other.done,
        _ => world.Time.FrameCount > r.waitFrame,
    };

    void Advance(Routine r)
    {
        while (!r.done)
        {
            if (r.stack.Count == 0) { r.done = true; return; }
            var top = r.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Debug.LogError("Routine of " + r.Owner + " failed", e);
                r.done = true;
                return;
            }
            if (!moved) { r.stack.Pop(); continue; }
            var y = top.Current;
            if (y is IEnumerator nested) { r.stack.Push(nested); continue; }
            r.wait = y;
            r.waitFrame = world.Time.FrameCount;
            r.waitStartGame = world.Time.time;
            r.waitStartReal = world.Time.unscaledTime;
            return;
        }
    }

    internal int Count => running.Count(r => !r.done);
}

/*
 * Keeps tweens in creation order and advances them. The Tween constructor calls Add, and Frame
 * steps the active ones. A tween that completes or is killed singly only clears its IsActive flag
 * and stays listed until Frame's closing sweep, so the other methods check the flag.
 */
namespace Ironvale.Engine;

/// <summary>Runs a world's tweens once per frame, each on its own clock (game or unscaled).</summary>
public sealed class TweenSystem : IWorldSystem
{
    readonly List<Tween> tweens = new();
    World? world;

    /// <summary>Tweens still running.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in tweens) if (t.IsActive) n++;
            return n;
        }
    }

    internal void Add(Tween t)
    {
        world ??= World.Current;
        tweens.Add(t);
    }

    public void Frame()
    {
        var w = world ?? World.Current;
        var time = w.Time;
        int frame = time.FrameCount;
        float scaled = time.DeltaTime, unscaled = time.UnscaledDeltaTime;
        // Tweens made during this pass (in callbacks) wait for the next frame.
        int n = tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = tweens[i];
            if (!t.IsActive || t.createdFrame == frame) continue;
            try { t.Step(t.Unscaled ? unscaled : scaled); }
            catch (Exception e)
            {
                // A throw from a setter or callback ends this tween alone; the pass goes on.
                t.IsActive = false;
                Debug.LogError("Tween failed", e);
            }
        }
        tweens.RemoveAll(static t => !t.IsActive);
    }

    /// <summary>
    /// Count is read again each round, so a matching tween started by a completion callback is
    /// killed and counted too.
    /// </summary>
    internal int Kill(object targetOrId, bool complete)
    {
        int killed = 0;
        // Indexed: completion callbacks may start new tweens.
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (!t.IsActive || !t.Matches(targetOrId)) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    internal void KillAll()
    {
        // Callers may still hold these tweens, so their flags are cleared too; no OnComplete runs.
        foreach (var t in tweens) t.IsActive = false;
        tweens.Clear();
    }

    internal bool IsTweening(object targetOrId)
    {
        // A destroyed target leaves IsActive true until the tween's next Step, hence the separate
        // check.
        foreach (var t in tweens) if (t.IsActive && !IsDead(t.target) && t.Matches(targetOrId)) return true;
        return false;
    }

    /// <summary>
    /// A null target, or one of another type, never counts as dead.
    /// </summary>
    internal static bool IsDead(object? target) => target switch
    {
        Component c => c.IsDestroyed,
        Transform t => t.SceneObject.IsDestroyed,
        SceneObject o => o.IsDestroyed,
        _ => false,
    };
}

using System.Numerics;

namespace Ironvale.Engine;

/// <summary>An engine facility the loop drives (physics, skeletons, tweens, audio). Every hook is optional.</summary>
public interface IWorldSystem
{
    /// <summary>Start of the frame, after input is read and before any physics step (UI pointer events).</summary>
    void BeginFrame() { }
    /// <summary>One physics step of the given length, after every component's OnPhysicsStep.</summary>
    void PhysicsStep(float dt) { }
    /// <summary>After the physics step: deliver contact and sensor events.</summary>
    void AfterPhysicsStep() { }
    /// <summary>Each frame after the components' OnFrame.</summary>
    void Frame() { }
    /// <summary>Each frame after OnLateFrame, before drawing (skeleton pose and mesh build).</summary>
    void LateFrame() { }
    /// <summary>The active scene is about to be unloaded.</summary>
    void SceneUnloading() { }
}

/// <summary>
/// One running engine: objects in scenes, clocks, input, the frame loop, timed calls, routines and drawing.
/// Frame order: input, main-thread callbacks, systems' BeginFrame, physics steps (OnPhysicsStep, world step, events), OnFrame,
/// systems, routines, timed calls, OnLateFrame, late systems, draw list, end-of-frame destroys, scene activation.
/// </summary>
public sealed class World
{
    [ThreadStatic] static World? threadCurrent;
    static World? primary;

    readonly List<Component> physicsList = new();
    readonly List<Component> frameList = new();
    readonly List<Component> lateList = new();
    readonly List<IDrawable> drawables = new();
    // The cameras among the drawables, in the same order, so finding the main one does not walk every drawable.
    readonly List<Camera> cameras = new();
    List<Component> startQueue = new();
    readonly List<(SceneObject obj, double due)> destroyQueue = new();
    List<Component> componentDestroyQueue = new();
    // Spare lists the queues swap with while they are worked through, so a batch needs no copy.
    List<Component> startBatch = new();
    List<Component> componentDestroyBatch = new();
    readonly List<SceneObject> dueDestroys = new();
    readonly List<IWorldSystem> systems = new();
    readonly Dictionary<Type, IWorldSystem> systemsByType = new();
    Scene activeScene;
    readonly Scene persistent = new("DontDestroyOnLoad", persistent: true);
    SceneLoad? pendingLoad;
    SceneLoad? backgroundLoad;
    bool inFrame;
    volatile bool quitRequested;

    public TimeState Time { get; } = new();
    public InputState Input { get; } = new();
    public ScreenState Screen { get; } = new();
    public DrawList DrawList { get; } = new();
    public SceneRegistry Scenes { get; }
    internal Invoker Invoker { get; }
    internal RoutineRunner Routines { get; }
    public Scene ActiveScene => activeScene;
    public Scene PersistentScene => persistent;
    public bool Headless { get; init; }
    /// <summary>Developer keys and debug views are allowed (the --dev switch).</summary>
    public bool DeveloperMode { get; init; }
    /// <summary>Something asked the app to quit (a quit key, the window's close button, a signal).</summary>
    public bool QuitRequested => quitRequested;

    /// <summary>Asks the app to quit: its loop ends after the frame running now. Safe from any thread.</summary>
    public void Quit() => quitRequested = true;

    /// <summary>Background colour the backend clears to before drawing.</summary>
    public Color ClearColor { get; set; } = new(24, 28, 36);

    public static World Current => ThreadWorld ?? primary ?? throw new InvalidOperationException("No engine world is running");
    public static bool HasCurrent => (ThreadWorld ?? primary) != null;

    /// <summary>This thread's own world; a released one left behind on a pool thread counts as none.</summary>
    static World? ThreadWorld => threadCurrent is { released: false } w ? w : null;

    bool released;

    public World(SceneRegistry? scenes = null)
    {
        Scenes = scenes ?? SceneManager.Registry;
        Invoker = new Invoker(this);
        Routines = new RoutineRunner(this);
        activeScene = new Scene("Empty");
    }

    /// <summary>Makes this the world static facades use on this thread (tests) and, if none is set, everywhere.</summary>
    public World MakeCurrent()
    {
        released = false;
        threadCurrent = this;
        primary ??= this;
        return this;
    }

    /// <summary>Makes this the process-wide world (the app's one world).</summary>
    public World MakePrimary()
    {
        released = false;
        primary = this;
        threadCurrent = this;
        return this;
    }

    /// <summary>Forgets this world as current (end of a test).</summary>
    public void Release()
    {
        released = true;
        if (threadCurrent == this) threadCurrent = null;
        if (primary == this) primary = null;
    }

    // ---- systems ---------------------------------------------------------------------------------

    public T AddSystem<T>(T system) where T : class, IWorldSystem
    {
        systems.Add(system);
        systemsByType[typeof(T)] = system;
        return system;
    }

    public T? GetSystem<T>() where T : class, IWorldSystem =>
        systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The system of a type, made with its parameterless constructor the first time it is asked for.</summary>
    public T System<T>() where T : class, IWorldSystem, new() => GetSystem<T>() ?? AddSystem(new T());

    // ---- roots -----------------------------------------------------------------------------------

    internal void AddRoot(SceneObject o)
    {
        o.scene ??= activeScene;
        o.scene.roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o)
    {
        if (o.scene != null) RemoveRef(o.scene.roots, o);
        o.scene = null;
    }

    /// <summary>
    /// Removes an item from a list that holds it at most once (scene roots, children, the hook lists), by reference
    /// and from the end: what leaves is most often what came lately, and these lists run to hundreds.
    /// </summary>
    internal static bool RemoveRef<T>(List<T> list, T item) where T : class
    {
        var span = global::System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        for (int i = span.Length - 1; i >= 0; i--)
            if (ReferenceEquals(span[i], item)) { list.RemoveAt(i); return true; }
        return false;
    }

    internal List<SceneObject>? RootsOf(SceneObject o) => o.scene?.roots;

    internal IEnumerable<SceneObject> AllRoots()
    {
        foreach (var r in activeScene.roots.ToArray()) yield return r;
        foreach (var r in persistent.roots.ToArray()) yield return r;
    }

    /// <summary>Every object in hierarchy order: active scene roots, then kept objects, depth first.</summary>
    internal IEnumerable<SceneObject> Walk(bool includeInactive)
    {
        var stack = new Stack<SceneObject>();
        foreach (var root in AllRoots().Reverse()) stack.Push(root);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (o.destroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            yield return o;
            for (int i = o.Children.Count - 1; i >= 0; i--) stack.Push(o.Children[i]);
        }
    }

    public void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj;
        while (root.Parent != null) root = root.Parent;
        if (root.scene == persistent) return;
        root.scene?.roots.Remove(root);
        root.scene = persistent;
        persistent.roots.Add(root);
    }

    // ---- component life cycle --------------------------------------------------------------------

    internal void AwakeComponent(Component c)
    {
        if (c.awoken || c.destroyed) return;
        c.awoken = true;
        try { c.Awake(); }
        catch (Exception e) { Debug.LogError("Awake of " + c + " failed", e); }
    }

    internal void EnableComponent(Component c)
    {
        if (c.destroyed || c.enableCalled || !c.SceneObject.ActiveInHierarchy || !c.Enabled) return;
        if (!c.awoken) AwakeComponent(c);
        c.enableCalled = true;
        if (!c.registered)
        {
            c.registered = true;
            if ((c.hooks & Hooks.PhysicsStep) != 0) physicsList.Add(c);
            if ((c.hooks & Hooks.Frame) != 0) frameList.Add(c);
            if ((c.hooks & Hooks.LateFrame) != 0) lateList.Add(c);
            if (c is IDrawable d)
            {
                drawables.Add(d);
                if (c is Camera cam) cameras.Add(cam);
            }
        }
        if (!c.started && !c.startQueued)
        {
            c.startQueued = true;
            startQueue.Add(c);
        }
        try { c.OnEnable(); }
        catch (Exception e) { Debug.LogError("OnEnable of " + c + " failed", e); }
    }

    internal void DisableComponent(Component c)
    {
        if (!c.enableCalled) return;
        c.enableCalled = false;
        try { c.OnDisable(); }
        catch (Exception e) { Debug.LogError("OnDisable of " + c + " failed", e); }
    }

    internal void DestroyComponentNow(Component c, bool removeFromObject)
    {
        if (c.destroyed) return;
        DisableComponent(c);
        bool wasAwake = c.awoken;
        c.destroyed = true;
        Invoker.Cancel(c, null);
        Routines.StopAll(c);
        if (wasAwake)
        {
            try { c.OnDestroy(); }
            catch (Exception e) { Debug.LogError("OnDestroy of " + c + " failed", e); }
        }
        if (removeFromObject) c.SceneObject.RemoveComponentNow(c);
    }

    void RunStarts()
    {
        if (startQueue.Count == 0) return;
        // Starts queued by these Starts wait for the next call, in the fresh queue.
        var batch = startQueue;
        startQueue = startBatch;
        startBatch = batch;
        for (int i = 0; i < batch.Count; i++)
        {
            var c = batch[i];
            c.startQueued = false;
            if (c.destroyed || c.started) continue;
            if (!c.IsActiveAndEnabled) continue; // queued again when it is next enabled
            c.started = true;
            try { c.Start(); }
            catch (Exception e) { Debug.LogError("Start of " + c + " failed", e); }
        }
        batch.Clear();
    }

    interface IHookCall { static abstract Hooks Hook { get; } static abstract void Call(Component c); }
    struct PhysicsStepCall : IHookCall { public static Hooks Hook => Hooks.PhysicsStep; public static void Call(Component c) => c.OnPhysicsStep(); }
    struct FrameCall : IHookCall { public static Hooks Hook => Hooks.Frame; public static void Call(Component c) => c.OnFrame(); }
    struct LateFrameCall : IHookCall { public static Hooks Hook => Hooks.LateFrame; public static void Call(Component c) => c.OnLateFrame(); }

    // One loop per hook, made by the compiler for each call type: no switch or interface check per component.
    // The try is outside the walk so the walk keeps its locals in registers; a failing hook is logged and the walk
    // goes on with the next component.
    void RunHook<T>(List<Component> list) where T : struct, IHookCall
    {
        int n = list.Count;
        bool compact = false;
        int i = 0;
        while (true)
        {
            try
            {
                for (; i < n; i++)
                {
                    var c = list[i];
                    if (!c.enableCalled || c.destroyed) { compact = true; continue; }
                    if (!c.started) continue;
                    T.Call(c);
                }
                break;
            }
            catch (Exception e)
            {
                Debug.LogError(T.Hook + " of " + list[i] + " failed", e);
                i++;
            }
        }
        if (compact) Compact(list);
    }

    // Drops every idle component of the list in one pass, in order; each leaves the other lists too.
    void Compact(List<Component> list)
    {
        var span = global::System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        int kept = 0;
        for (int i = 0; i < span.Length; i++)
        {
            var c = span[i];
            if (!c.enableCalled || c.destroyed) Unregister(c, list);
            else span[kept++] = c;
        }
        list.RemoveRange(kept, span.Length - kept);
    }

    void Unregister(Component c, List<Component> compacting)
    {
        // Dropped from one list means dropped from all: it is re-registered everywhere when next enabled.
        c.registered = false;
        if ((c.hooks & Hooks.PhysicsStep) != 0 && physicsList != compacting) RemoveRef(physicsList, c);
        if ((c.hooks & Hooks.Frame) != 0 && frameList != compacting) RemoveRef(frameList, c);
        if ((c.hooks & Hooks.LateFrame) != 0 && lateList != compacting) RemoveRef(lateList, c);
        if (c is IDrawable d)
        {
            RemoveRef(drawables, d);
            if (c is Camera cam) RemoveRef(cameras, cam);
        }
    }

    // ---- destruction -----------------------------------------------------------------------------

    internal void QueueDestroy(SceneObject o, float delay)
    {
        if (o.pendingDestroy && delay <= 0) return;
        if (delay <= 0) o.pendingDestroy = true;
        destroyQueue.Add((o, Time.time + Math.Max(0, delay)));
    }

    internal void QueueDestroy(Component c) => componentDestroyQueue.Add(c);

    internal void DestroyNow(SceneObject o)
    {
        o.TearDown(this);
    }

    void RunDestroys()
    {
        if (componentDestroyQueue.Count > 0)
        {
            // Destroys queued by these OnDestroys wait for the next frame, in the fresh queue.
            var cs = componentDestroyQueue;
            componentDestroyQueue = componentDestroyBatch;
            componentDestroyBatch = cs;
            for (int i = 0; i < cs.Count; i++) DestroyComponentNow(cs[i], removeFromObject: true);
            cs.Clear();
        }
        if (destroyQueue.Count == 0) return;
        // Due objects leave the queue in order before any is torn down; what the teardowns queue waits.
        var due = dueDestroys;
        var queue = global::System.Runtime.InteropServices.CollectionsMarshal.AsSpan(destroyQueue);
        int kept = 0;
        for (int i = 0; i < queue.Length; i++)
        {
            var d = queue[i];
            if (d.obj.destroyed) continue;
            if (d.due > Time.time + 1e-9) { queue[kept++] = d; continue; }
            due.Add(d.obj);
        }
        destroyQueue.RemoveRange(kept, queue.Length - kept);
        if (due.Count == 0) return;
        for (int i = 0; i < due.Count; i++) if (!due[i].destroyed) due[i].TearDown(this);
        due.Clear();
    }

    // ---- scenes ----------------------------------------------------------------------------------

    /// <summary>Loads a scene directly; it replaces the active scene at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        var b = Scenes.Get(name);
        if (b == null) { Debug.LogError("Scene not registered: " + name); return; }
        pendingLoad = new SceneLoad(name, b) { Progress = 0.9f };
        if (!inFrame) ActivatePending();
    }

    /// <summary>Loads a scene in the background. Progress stops at 0.9 until AllowSceneActivation is true.</summary>
    public SceneLoad LoadSceneAsync(string name)
    {
        var b = Scenes.Get(name);
        var op = new SceneLoad(name, b);
        if (b == null) { Debug.LogError("Scene not registered: " + name); op.Complete(); return op; }
        backgroundLoad = op;
        return op;
    }

    void AdvanceBackgroundLoad()
    {
        var op = backgroundLoad;
        if (op == null) return;
        if (op.Progress < 0.9f)
        {
            op.Progress = MathF.Min(0.9f, op.Progress + 0.3f);
            return;
        }
        if (!op.AllowSceneActivation) return;
        backgroundLoad = null;
        pendingLoad = op;
    }

    void ActivatePending()
    {
        var op = pendingLoad;
        if (op == null) return;
        pendingLoad = null;
        UnloadActive();
        activeScene = new Scene(op.SceneName);
        Time.sceneLoadTime = Time.time;
        try { op.builder?.Invoke(); }
        catch (Exception e) { Debug.LogError("Building scene " + op.SceneName + " failed", e); }
        op.Complete();
        SceneManager.RaiseLoaded(activeScene);
    }

    void UnloadActive()
    {
        for (int si = 0; si < systems.Count; si++) systems[si].SceneUnloading();
        var roots = activeScene.roots.ToArray();
        // Every object of the scene gets OnDisable before any gets OnDestroy.
        foreach (var r in roots) DisableTree(r);
        foreach (var r in roots) if (!r.destroyed) r.TearDown(this);
        activeScene.roots.Clear();
    }

    void DisableTree(SceneObject o)
    {
        foreach (var c in o.Components) DisableComponent(c);
        foreach (var ch in o.Children) DisableTree(ch);
    }

    // ---- the frame -------------------------------------------------------------------------------

    /// <summary>Runs one frame that took <paramref name="realDelta"/> seconds of real time.</summary>
    public void Frame(double realDelta)
    {
        if (inFrame) throw new InvalidOperationException("Frame is not reentrant");
        var prevThread = threadCurrent;
        threadCurrent = this;
        inFrame = true;
        try { FrameBody(realDelta); }
        finally
        {
            inFrame = false;
            // A thread that had no world of its own keeps none: a later world made primary is then the one it sees.
            threadCurrent = prevThread;
        }
    }

    void FrameBody(double realDelta)
    {
        var t = Time;
        realDelta = Math.Max(0, realDelta);
        t.realtimeSinceStartup += realDelta;
        float unscaled = (float)Math.Min(realDelta, t.MaximumDeltaTime);
        t.unscaledDeltaTime = unscaled;
        t.unscaledTime += unscaled;
        t.deltaTime = unscaled * t.TimeScale;
        t.time += (double)unscaled * t.TimeScale;
        t.FrameCount++;

        Input.BeginFrame(Screen);
        MainThread.Pump();
        // By index: a hook (a click, a tween) may add a system.
        for (int si = 0; si < systems.Count; si++) systems[si].BeginFrame();
        RunStarts();

        // Fixed steps from scaled time, capped per frame so a slow frame does not snowball.
        t.accumulator += (double)unscaled * t.TimeScale;
        double step = t.FixedDeltaTime;
        int steps = 0;
        long stepStart = TimeProvider.System.GetTimestamp();
        while (t.accumulator >= step - 1e-7 && step > 0)
        {
            if (steps == t.MaxStepsPerFrame) { t.accumulator = 0; break; }
            t.accumulator -= step;
            t.fixedTime += step;
            t.inPhysicsStep = true;
            try
            {
                RunHook<PhysicsStepCall>(physicsList);
                for (int si = 0; si < systems.Count; si++) systems[si].PhysicsStep(t.FixedDeltaTime);
                for (int si = 0; si < systems.Count; si++) systems[si].AfterPhysicsStep();
            }
            finally { t.inPhysicsStep = false; }
            steps++;
        }
        if (t.accumulator < 0) t.accumulator = 0;
        PhysicsStepsLastFrame = steps;
        PhysicsSecondsLastFrame = steps == 0 ? 0 : TimeProvider.System.GetElapsedTime(stepStart).TotalSeconds;

        RunStarts();
        RunHook<FrameCall>(frameList);
        for (int si = 0; si < systems.Count; si++) systems[si].Frame();
        Routines.Run();
        Invoker.Run();
        RunHook<LateFrameCall>(lateList);
        for (int si = 0; si < systems.Count; si++) systems[si].LateFrame();

        if (DrawingEnabled) BuildDrawList();

        RunDestroys();
        AdvanceBackgroundLoad();
        ActivatePending();
    }

    /// <summary>Whether frames build the draw list; headless runs that take no picture can skip it.</summary>
    public bool DrawingEnabled { get; set; } = true;

    /// <summary>Physics steps run in the last frame.</summary>
    public int PhysicsStepsLastFrame { get; private set; }

    /// <summary>Wall time the last frame's physics steps took (components' steps, the world step and its events).</summary>
    public double PhysicsSecondsLastFrame { get; private set; }

    void BuildDrawList()
    {
        DrawList.Clear();
        bool compact = false;
        foreach (var d in drawables)
        {
            var c = (Component)d;
            if (!c.enableCalled || c.destroyed) { compact = true; continue; }
            try { d.Draw(DrawList); }
            catch (Exception e) { Debug.LogError("Draw of " + c + " failed", e); }
        }
        if (compact)
        {
            drawables.RemoveAll(d => ((Component)d).destroyed);
            cameras.RemoveAll(c => c.destroyed);
        }
        DrawList.Sort();
    }

    /// <summary>The camera the world is drawn through: the enabled camera tagged "MainCamera", else the first one.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var cam in cameras)
                if (cam.IsActiveAndEnabled)
                {
                    if (cam.Tag == "MainCamera") return cam;
                    first ??= cam;
                }
            return first;
        }
    }

    internal int LiveComponentCount => frameList.Count + physicsList.Count + lateList.Count;
}

namespace Ironvale.Engine;

/// <summary>A loaded scene: its name and its root objects, in order.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = new();
    public string Name { get; }
    public bool IsPersistent { get; }
    public IReadOnlyList<SceneObject> Roots => roots;

    internal Scene(string name, bool persistent = false)
    {
        Name = name;
        IsPersistent = persistent;
    }

    public override string ToString() => Name;
}

/// <summary>A background scene load. Progress stops at 0.9 until activation is allowed.</summary>
public sealed class SceneLoad
{
    internal readonly Action? builder;
    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool AllowSceneActivation { get; set; } = true;
    public bool IsDone { get; internal set; }
    public event Action<SceneLoad>? Completed;

    internal SceneLoad(string name, Action? builder)
    {
        SceneName = name;
        this.builder = builder;
    }

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}

/// <summary>Scenes registered by name with the code that builds them.</summary>
public sealed class SceneRegistry
{
    readonly Dictionary<string, Action> builders = new(StringComparer.Ordinal);

    public void Register(string name, Action build) => builders[name] = build;
    public bool Has(string name) => builders.ContainsKey(name);
    /// <summary>Forgets a scene's builder; true when there was one.</summary>
    public bool Unregister(string name) => builders.Remove(name);
    public IEnumerable<string> Names => builders.Keys;
    internal Action? Get(string name) => builders.TryGetValue(name, out var b) ? b : null;
}

/// <summary>Static access to the current world's scenes.</summary>
public static class SceneManager
{
    /// <summary>Scene builders shared by every world made afterwards (the game registers its scenes once).</summary>
    public static SceneRegistry Registry { get; } = new();

    public static void Register(string name, Action build) => Registry.Register(name, build);
    public static Scene ActiveScene => World.Current.ActiveScene;
    public static void LoadScene(string name) => World.Current.LoadScene(name);
    public static SceneLoad LoadSceneAsync(string name) => World.Current.LoadSceneAsync(name);
    public static void DontDestroyOnLoad(SceneObject obj) => World.Current.DontDestroyOnLoad(obj);
    public static event Action<Scene>? SceneLoaded;
    internal static void RaiseLoaded(Scene s) => SceneLoaded?.Invoke(s);
    internal static void ResetForTests() => SceneLoaded = null;
}

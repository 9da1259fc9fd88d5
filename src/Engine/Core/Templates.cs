namespace Ironvale.Engine;

/// <summary>Named builders of template objects (what an editor's saved object files would hold).</summary>
public static class Templates
{
    static readonly Dictionary<string, Func<SceneObject?>> builders = new(StringComparer.Ordinal);
    static readonly Dictionary<string, SceneObject> built = new(StringComparer.Ordinal);

    /// <summary>Registers a builder; the template is built on first use and then reused. A builder may give null
    /// (its data was refused and logged): the path then has no template.</summary>
    public static void Register(string path, Func<SceneObject?> build)
    {
        builders[path] = build;
        built.Remove(path);
    }

    public static bool Has(string path) => builders.ContainsKey(path);

    /// <summary>The template at a path, or null. Templates live outside every scene; clone them to use them.</summary>
    public static SceneObject? Get(string path)
    {
        if (built.TryGetValue(path, out var t) && !t.IsDestroyed) return t;
        if (!builders.TryGetValue(path, out var b)) return null;
        try { t = b(); }
        catch (Exception e)
        {
            Debug.LogError("Template " + path + " could not be built", e);
            return null;
        }
        if (t == null) return null;
        if (!t.IsTemplate) throw new InvalidOperationException("Template builder for " + path + " must build with SceneObject.CreateTemplate");
        built[path] = t;
        return t;
    }

    /// <summary>Template paths under a folder, in ordinal order.</summary>
    public static List<string> List(string folder)
    {
        var prefix = folder.TrimEnd('/') + "/";
        var list = builders.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).ToList();
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    internal static void ResetForTests()
    {
        builders.Clear();
        built.Clear();
    }
}

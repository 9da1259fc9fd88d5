using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ironvale.Engine;

/// <summary>A source of resources consulted before the asset files (named templates, generated data).</summary>
public interface IResourceLoader
{
    /// <summary>True with the value when this loader has <paramref name="path"/> as a <paramref name="type"/>.</summary>
    bool TryLoad(string path, Type type, out object? value);

    /// <summary>The resource paths this loader has under <paramref name="folder"/> (subfolders included).</summary>
    IEnumerable<string> List(string folder);
}

/// <summary>Data assets by path: Root/path + ".json" read into C# types as checked contracts (public fields
/// included, names case-sensitive as in the file, comments and trailing commas allowed). A file is refused, with
/// an error naming the file, the field and the problem, when it has a key the type does not know, lacks a
/// `required` or [JsonRequired] member, puts null where the type's annotations do not allow it, names an enum
/// value the enum does not define, or fails the record's own <see cref="IAssetRecord.Check"/>. Loaded assets are
/// cached and shared: clone one before changing it.
///
/// A new kind of asset needs only its record class: mark what it cannot do without `required`, give the rest
/// start values, and implement <see cref="IAssetRecord"/> for rules between fields. Load it with
/// <c>Resources.Load&lt;T&gt;("Folder/Name")</c>, or read one file with <see cref="TryRead"/> to get the problem
/// back; add its folder to the game's content check so every file there is checked.</summary>
public sealed class ResourceLibrary
{
    /// <summary>The reader settings for data assets.</summary>
    public static JsonSerializerOptions DataOptions { get; } = MakeOptions(strict: true);

    /// <summary>Settings for deep copies: the same shape, without the checks a file must pass.</summary>
    static readonly JsonSerializerOptions CloneOptions = MakeOptions(strict: false);

    readonly object _gate = new();
    readonly List<IResourceLoader> _loaders = [];
    readonly Dictionary<(string Path, Type Type), object> _cache = [];
    string _root;

    public ResourceLibrary(string? root = null)
    {
        _root = root ?? Path.Combine(AppContext.BaseDirectory, "assets");
        _loaders.Add(new TemplateLoader());
    }

    /// <summary>Named scene-object templates answer loads of <see cref="SceneObject"/>.</summary>
    sealed class TemplateLoader : IResourceLoader
    {
        public bool TryLoad(string path, Type type, out object? value)
        {
            value = null;
            if (type != typeof(SceneObject) || !Templates.Has(path)) return false;
            value = Templates.Get(path);
            return value != null;
        }

        public IEnumerable<string> List(string folder) => Templates.List(folder);
    }

    public string Root
    {
        get { lock (_gate) return _root; }
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            lock (_gate)
            {
                _root = value;
                _cache.Clear();
            }
        }
    }

    /// <summary>Adds a loader; loaders are asked in the order added, before the files.</summary>
    public void AddLoader(IResourceLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        lock (_gate) _loaders.Add(loader);
    }

    public T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    /// <summary>Scene objects and components come from templates only, never from data files.</summary>
    static bool FileBacked(Type type) => type != typeof(SceneObject) && !typeof(Component).IsAssignableFrom(type);

    /// <summary>The asset at <paramref name="path"/> as <paramref name="type"/>; null (logged) when missing or unreadable.</summary>
    public object? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        string? clean = Clean(path);
        if (clean == null) return null;
        if (TryLoaders(clean, type, out object? fromLoader)) return fromLoader;
        if (!FileBacked(type)) return null;

        string root;
        lock (_gate)
        {
            if (_cache.TryGetValue((clean, type), out var cached)) return cached;
            root = _root;
        }
        string file = Path.Combine(root, clean + ".json");
        if (!File.Exists(file))
        {
            Debug.LogError($"Resources: no asset \"{clean}\" ({file})");
            return null;
        }
        object? value = ReadFile(file, clean, type, out var problem);
        if (problem != null) Debug.LogError("Resources: " + problem);
        if (value != null)
            lock (_gate) _cache[(clean, type)] = value;
        return value;
    }

    /// <summary>Every asset under <paramref name="folder"/> (subfolders included) that reads as T,
    /// ordered by path (ordinal). A loader's entry hides a file with the same path.</summary>
    public IReadOnlyList<T> LoadAll<T>(string folder) where T : class
    {
        string? clean = folder.Trim() is "" or "/" ? "" : Clean(folder);
        if (clean == null) return [];
        // path -> whether a file backs it (paths only a loader lists are not looked for on disk)
        var paths = new SortedDictionary<string, bool>(StringComparer.Ordinal);
        IResourceLoader[] loaders;
        string root;
        lock (_gate)
        {
            loaders = [.. _loaders];
            root = _root;
        }
        foreach (var loader in loaders)
            foreach (var p in loader.List(clean))
                if (Clean(p) is { } cp) paths.TryAdd(cp, false);

        string dir = clean.Length == 0 ? root : Path.Combine(root, clean);
        if (FileBacked(typeof(T)) && Directory.Exists(dir))
        {
            foreach (var file in Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories))
            {
                string relative = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
                paths[relative[..^".json".Length]] = true;
            }
        }

        var result = new List<T>();
        foreach (var (p, hasFile) in paths)
        {
            object? value = hasFile ? Load(p, typeof(T)) : TryLoaders(p, typeof(T), out var v) ? v : null;
            if (value is T typed) result.Add(typed);
        }
        return result;
    }

    /// <summary>A text asset: Root/path itself when it names a file, else path + ".txt", ".json" or ".csv";
    /// null (logged) when missing. Not cached.</summary>
    public string? LoadText(string path)
    {
        string? clean = Clean(path);
        if (clean == null) return null;
        if (TryLoaders(clean, typeof(string), out object? fromLoader)) return fromLoader as string;
        string root = Root;
        foreach (var candidate in new[] { clean, clean + ".txt", clean + ".json", clean + ".csv" })
        {
            string file = Path.Combine(root, candidate);
            if (!File.Exists(file)) continue;
            try
            {
                return File.ReadAllText(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"Resources: could not read {file}", e);
                return null;
            }
        }
        Debug.LogError($"Resources: no text asset \"{clean}\"");
        return null;
    }

    /// <summary>A deep copy of a data asset (its fields and properties as the reader sees them).</summary>
    public static T Clone<T>(T value)
    {
        if (value is null) return value;
        var type = value.GetType();
        string json = JsonSerializer.Serialize(value, type, CloneOptions);
        return (T)JsonSerializer.Deserialize(json, type, CloneOptions)!;
    }

    public void ClearCache()
    {
        lock (_gate) _cache.Clear();
    }

    bool TryLoaders(string path, Type type, out object? value)
    {
        IResourceLoader[] loaders;
        lock (_gate) loaders = [.. _loaders];
        foreach (var loader in loaders)
        {
            try
            {
                if (loader.TryLoad(path, type, out value)) return true;
            }
            catch (Exception e)
            {
                Debug.LogError($"Resources: loader {loader.GetType().Name} failed on \"{path}\"", e);
            }
        }
        value = null;
        return false;
    }

    /// <summary>Reads one asset file as <paramref name="type"/> without caching or logging: the value, or null with
    /// the problem (file, line, field and what was wrong).</summary>
    public object? TryRead(string path, Type type, out AssetProblem? problem)
    {
        ArgumentNullException.ThrowIfNull(type);
        problem = null;
        string? clean = Clean(path);
        if (clean == null)
        {
            problem = new AssetProblem(path, null, "", "not a plain relative path");
            return null;
        }
        string file = Path.Combine(Root, clean + ".json");
        if (!File.Exists(file))
        {
            problem = new AssetProblem(clean + ".json", null, "", "no such asset");
            return null;
        }
        return ReadFile(file, clean, type, out problem);
    }

    static object? ReadFile(string file, string path, Type type, out AssetProblem? problem)
    {
        string name = path + ".json";
        problem = null;
        try
        {
            using var stream = File.OpenRead(file);
            var value = JsonSerializer.Deserialize(stream, type, DataOptions);
            if (value == null)
            {
                problem = new AssetProblem(name, null, "", "holds null, not a " + type.Name);
                return null;
            }
            if (value is IAssetRecord record)
            {
                var check = new AssetCheck();
                record.Check(check);
                if (check.First is { } bad)
                {
                    problem = new AssetProblem(name, null, bad.Field, bad.Problem);
                    return null;
                }
            }
            return value;
        }
        catch (JsonException e)
        {
            problem = AssetProblem.From(name, type, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException)
        {
            problem = new AssetProblem(name, null, "", $"could not be read as {type.Name}: {e.Message}");
        }
        return null;
    }

    /// <summary>The path with '/' separators and no leading or trailing '/'; null (logged) when it is rooted
    /// or climbs out of the root.</summary>
    static string? Clean(string? path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            Debug.LogError("Resources: empty path");
            return null;
        }
        string p = path.Replace('\\', '/').Trim('/');
        if (Path.IsPathRooted(path) || p.Split('/').Any(s => s is ".." or "." or ""))
        {
            Debug.LogError($"Resources: path \"{path}\" is not a plain relative path");
            return null;
        }
        return p;
    }

    static JsonSerializerOptions MakeOptions(bool strict)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            Converters = { strict ? new DefinedEnumConverter() : new JsonStringEnumConverter() },
        };
        if (strict)
        {
            options.UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow;
            options.RespectNullableAnnotations = true;
            options.RespectRequiredConstructorParameters = true;
        }
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}

/// <summary>The game's resources: a facade over the current <see cref="ResourceLibrary"/>.</summary>
public static class Resources
{
    static ResourceLibrary _library = new();

    public static ResourceLibrary Library => _library;

    /// <summary>The asset folder; defaults to "assets" beside the program.</summary>
    public static string Root
    {
        get => _library.Root;
        set => _library.Root = value;
    }

    public static T? Load<T>(string path) where T : class => _library.Load<T>(path);
    public static IReadOnlyList<T> LoadAll<T>(string folder) where T : class => _library.LoadAll<T>(folder);
    public static string? LoadText(string path) => _library.LoadText(path);
    public static void AddLoader(IResourceLoader loader) => _library.AddLoader(loader);
    public static T Clone<T>(T value) => ResourceLibrary.Clone(value);

    /// <summary>A fresh library: default root, no loaders, empty cache.</summary>
    public static void ResetForTests() => _library = new ResourceLibrary();
}

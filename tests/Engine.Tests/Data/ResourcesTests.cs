using System.Text.Json.Serialization;

namespace Ironvale.Engine.Tests.Data;

public class LevelDef
{
    public string name = "";
    public int waves;
    public List<string> units = [];
    public UnitKind boss;
    public float Speed { get; set; }
}

public enum UnitKind { None, Sword, Archer }

public class StrictDef
{
    public required string id;
    [JsonRequired] public int cost;
}

public class ResourcesTests
{
    static ResourceLibrary LibraryWith(TempFolder dir, params (string Path, string Json)[] files)
    {
        foreach (var (path, json) in files)
        {
            string file = Path.Combine(dir.Path, path + ".json");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, json);
        }
        return new ResourceLibrary(dir.Path);
    }

    static List<string> Capture(Action act)
    {
        var lines = new List<string>();
        using (Debug.Capture(l => { lock (lines) lines.Add(l); }))
            act();
        return lines;
    }

    [Fact]
    public void Load_reads_fields_and_properties_with_comments_trailing_commas_and_enum_names()
    {
        using var dir = new TempFolder();
        var lib = LibraryWith(dir, ("Levels/Level1", """
            {
              // the first level
              "name": "Riverside", "waves": 3, "units": ["Sword", "Archer",],
              "boss": "Archer", "Speed": 1.5,
              "Waves": 99,
            }
            """));
        var level = lib.Load<LevelDef>("Levels/Level1")!;
        Assert.Equal(("Riverside", 3, UnitKind.Archer, 1.5f), (level.name, level.waves, level.boss, level.Speed));
        Assert.Equal(["Sword", "Archer"], level.units);
        Assert.Same(level, lib.Load<LevelDef>("Levels/Level1"));
    }

    [Fact]
    public void Clone_is_deep()
    {
        using var dir = new TempFolder();
        var lib = LibraryWith(dir, ("Levels/L", """{"name":"a","units":["Sword"],"Speed":2}"""));
        var shared = lib.Load<LevelDef>("Levels/L")!;
        var copy = ResourceLibrary.Clone(shared);
        copy.units.Add("Archer");
        copy.name = "b";
        Assert.Equal(["Sword"], lib.Load<LevelDef>("Levels/L")!.units);
        Assert.Equal("a", shared.name);
        Assert.Equal(2f, copy.Speed);
    }

    [Theory]
    [InlineData("missing id", """{"cost": 5}""", "id")]
    [InlineData("missing cost", """{"id": "x"}""", "cost")]
    public void A_missing_required_field_is_named_in_the_error_and_gives_null(string name, string json, string field)
    {
        using var dir = new TempFolder();
        var lib = LibraryWith(dir, ("Defs/D", json));
        StrictDef? def = null;
        var lines = Capture(() => def = lib.Load<StrictDef>("Defs/D"));
        Assert.Null(def);
        Assert.Contains(lines, l => l.StartsWith("[error]") && l.Contains("Defs/D") && l.Contains($"'{field}'"));
        Assert.True(lines.Count > 0, name);
    }

    [Theory]
    [InlineData("Levels/Nope")]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    public void Missing_or_escaping_paths_give_null_and_are_logged(string path)
    {
        using var dir = new TempFolder();
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(dir.Path)!, "outside.json"), "{}");
        var lib = LibraryWith(dir);
        LevelDef? result = null;
        var lines = Capture(() => result = lib.Load<LevelDef>(path));
        Assert.Null(result);
        Assert.Contains(lines, l => l.StartsWith("[error]") && l.Contains(path.TrimStart('/')));
    }

    sealed class TemplateLoader : IResourceLoader
    {
        public bool TryLoad(string path, Type type, out object? value)
        {
            value = path is "Units/b_Spear" or "Units/Sub/a" && type == typeof(LevelDef)
                ? new LevelDef { name = "template " + path }
                : null;
            return value != null;
        }

        public IEnumerable<string> List(string folder) =>
            folder == "Units" ? ["Units/b_Spear", "Units/Sub/a", "Units/unknown"] : [];
    }

    [Fact]
    public void LoadAll_merges_loaders_and_files_in_ordinal_path_order()
    {
        using var dir = new TempFolder();
        var lib = LibraryWith(dir,
            ("Units/b", """{"name":"b"}"""),
            ("Units/B", """{"name":"B"}"""),
            ("Units/a10", """{"name":"a10"}"""),
            ("Units/a2", """{"name":"a2"}"""),
            ("Units/Sub/a", """{"name":"file Sub/a"}"""),
            ("Units/Sub/z", """{"name":"Sub/z"}"""),
            ("Units/broken", """{"name": """),
            ("Other/x", """{"name":"x"}"""));
        lib.AddLoader(new TemplateLoader());

        var names = lib.LoadAll<LevelDef>("Units").Select(d => d.name).ToList();

        Assert.Equal(["B", "template Units/Sub/a", "Sub/z", "a10", "a2", "b", "template Units/b_Spear"], names);
        Assert.Empty(lib.LoadAll<LevelDef>("Nowhere"));
    }

    [Fact]
    public void LoadText_reads_files_with_or_without_their_extension()
    {
        using var dir = new TempFolder();
        File.WriteAllText(Path.Combine(dir.Path, "promo.csv"), "a,b\n1,2");
        File.WriteAllText(Path.Combine(dir.Path, "notes.txt"), "hello");
        var lib = new ResourceLibrary(dir.Path);
        Assert.Equal("a,b\n1,2", lib.LoadText("promo"));
        Assert.Equal("a,b\n1,2", lib.LoadText("promo.csv"));
        Assert.Equal("hello", lib.LoadText("notes"));
        Assert.Null(lib.LoadText("absent"));
    }
}

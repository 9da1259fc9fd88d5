/*
 * Covers reading JSON files as typed records through ResourceLibrary, and copying records onto
 * other objects with RecordFields. Most library tests write files into a temporary folder with
 * LibraryWith, load them by a path without extension, and use Capture to see what was logged. Load
 * hands out a shared, cached object and answers failure with null and a logged error, while
 * TryRead returns the problem to the caller. The record classes at the top each stand for a
 * different rule: plain, with required members, and with a check of its own.
 */
using System.Text.Json.Serialization;

namespace Ironvale.Engine.Tests.Data;

public class LevelDef
{
    public string name = "";
    public int waves;
    public List<string> units = [];
    public UnitKind boss;
    /// <summary>
    /// A property among fields: the library reads these too, and Clone has to carry them.
    /// </summary>
    public float Speed { get; set; }
}

public enum UnitKind { None, Sword, Archer }

/// <summary>
/// Shows both ways to demand a member, the required keyword and the JsonRequired attribute; leaving
/// either one out must refuse the file.
/// </summary>
public class StrictDef
{
    public required string id;
    [JsonRequired] public int cost;
}

public class CheckedDef : IAssetRecord
{
    public string name = "";
    /// <summary>
    /// The default already has two numbers, so a file that leaves size out passes Check; only a
    /// file that gives another length fails it.
    /// </summary>
    public float[] size = [1, 1];
    public UnitKind kind;
    public LevelDef? inner;

    public void Check(AssetCheck check) => check.Require(size.Length == 2, nameof(size), "needs two numbers");
}

public class ResourcesTests
{
    /// <summary>
    /// Writes each file as path + ".json", making subfolders as needed, and opens a library on the
    /// folder. The caller keeps ownership of the TempFolder and must hold it open while the library
    /// is in use.
    /// </summary>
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

    /// <summary>
    /// Returns the lines logged while act runs. Sinks can be called from other threads, hence the
    /// lock, and unrelated lines may get in, so callers search for their own text instead of
    /// comparing the whole list. The capture is closed before the list is returned.
    /// </summary>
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
            }
            """));
        var level = lib.Load<LevelDef>("Levels/Level1")!;
        Assert.Equal(("Riverside", 3, UnitKind.Archer, 1.5f), (level.name, level.waves, level.boss, level.Speed));
        Assert.Equal(["Sword", "Archer"], level.units);
        // The second load returns the same object, so a caller who changes it changes it for all
        // who load that path. Clone is the way to get a private copy.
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
        // The list inside must be copied too: a shallow copy would have put "Archer" into the
        // shared record.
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
        Assert.Contains(lines, l => l.StartsWith("[error]", StringComparison.Ordinal) && l.Contains("Defs/D") && l.Contains($"'{field}'"));
        Assert.True(lines.Count > 0, name);
    }

    /// <summary>
    /// An error found while reading gives line and column, as in "(1,", with the column left open
    /// here. A failed Check comes after reading and has no position, so its prefix ends in a colon.
    /// The nested key sits after a line break to prove that the line is counted and the field path
    /// is dotted. Enum names are case-sensitive, and undefined numbers are refused. An empty last
    /// entry means that only the error marker is checked.
    /// </summary>
    public static TheoryData<string, string, string> RefusedFiles => new()
    {
        // json, where and what the error names
        { """{"name": "a", "sise": [1, 2]}""", "Defs/D.json(1,", "field 'sise': unknown key" },
        { "{\"name\": \"a\",\n \"inner\": {\"name\": \"b\", \"wave\": 1}}", "Defs/D.json(2,", "field 'inner.wave': unknown key" },
        { """{"name": null}""", "Defs/D.json(1,", "field 'name': null is not allowed" },
        { """{"size": null}""", "Defs/D.json(1,", "field 'size': null is not allowed" },
        { """{"kind": "Wizard"}""", "Defs/D.json(1,", "field 'kind': 'Wizard' is not a UnitKind" },
        { """{"kind": "sword"}""", "Defs/D.json(1,", "field 'kind': 'sword' is not a UnitKind" },
        { """{"kind": 7}""", "Defs/D.json(1,", "field 'kind': 7 is not a UnitKind value" },
        { """{"size": []}""", "Defs/D.json:", "field 'size': needs two numbers" },
        { """{"size": "big"}""", "Defs/D.json(1,", "field 'size'" },
        { """[1, 2]""", "Defs/D.json(1,", "" },
    };

    [Theory]
    [MemberData(nameof(RefusedFiles))]
    public void A_file_that_breaks_its_record_is_refused_with_the_file_the_field_and_the_problem(string json, string where, string what)
    {
        using var dir = new TempFolder();
        var lib = LibraryWith(dir, ("Defs/D", json));
        // TryRead reports the problem through its out parameter; Load below has to log that same
        // line and give null.
        Assert.Null(lib.TryRead("Defs/D", typeof(CheckedDef), out var problem));
        Assert.NotNull(problem);
        string line = problem.ToString();
        Assert.StartsWith(where, line);
        Assert.Contains(": error: " + what, line);

        CheckedDef? loaded = null;
        var lines = Capture(() => loaded = lib.Load<CheckedDef>("Defs/D"));
        Assert.Null(loaded);
        Assert.Contains(lines, l => l.StartsWith("[error]", StringComparison.Ordinal) && l.Contains(line));
    }

    [Fact]
    public void Enums_read_by_defined_name_or_number_and_a_good_file_passes_its_check()
    {
        using var dir = new TempFolder();
        var lib = LibraryWith(dir, ("Defs/A", """{"kind": "Archer", "size": [2, 3]}"""), ("Defs/B", """{"kind": 1}"""));
        var a = (CheckedDef)lib.TryRead("Defs/A", typeof(CheckedDef), out var pa)!;
        var b = (CheckedDef)lib.TryRead("Defs/B", typeof(CheckedDef), out var pb)!;
        // The expression is null only when both problems are null, so one assertion covers both
        // files.
        Assert.Null(pa ?? pb);
        Assert.Equal((UnitKind.Archer, UnitKind.Sword), (a.kind, b.kind));
        Assert.Equal([2f, 3f], a.size);
    }

    [Theory]
    [InlineData("Levels/Nope")]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    public void Missing_or_escaping_paths_give_null_and_are_logged(string path)
    {
        using var dir = new TempFolder();
        // Puts a real file where "../outside" leads, so a null result shows that the path was
        // refused, not that nothing was there.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(dir.Path)!, "outside.json"), "{}");
        var lib = LibraryWith(dir);
        LevelDef? result = null;
        var lines = Capture(() => result = lib.Load<LevelDef>(path));
        Assert.Null(result);
        // The leading slash is trimmed so that the check does not depend on the message keeping
        // it.
        Assert.Contains(lines, l => l.StartsWith("[error]", StringComparison.Ordinal) && l.Contains(path.TrimStart('/')));
    }

    sealed class TemplateLoader : IResourceLoader
    {
        public bool TryLoad(string path, Type type, out object? value)
        {
            // The "or" belongs to the pattern and binds before &&, so the type test applies to
            // both paths.
            value = path is "Units/b_Spear" or "Units/Sub/a" && type == typeof(LevelDef)
                ? new LevelDef { name = "template " + path }
                : null;
            return value != null;
        }

        /// <summary>
        /// "Units/unknown" is listed although TryLoad turns it down, to check that LoadAll leaves
        /// out a name nobody can supply.
        /// </summary>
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

        // Ordinal order puts capitals before small letters and "a10" before "a2", since '1' sorts
        // before '2'. For "Units/Sub/a", which both sources offer, the loader wins over the file
        // and the entry appears once. The broken file is left out without stopping the rest, and
        // "Other/x" is outside the folder.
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
        // Both forms must reach the same file, so a caller may leave the extension off or give it
        // in full.
        Assert.Equal("a,b\n1,2", lib.LoadText("promo.csv"));
        Assert.Equal("hello", lib.LoadText("notes"));
        Assert.Null(lib.LoadText("absent"));
    }
}

public class RecordFieldsTests
{
    sealed class Record
    {
        public int cost = 3;
        public string[] names = ["a"];
        public float speed = 2f;
        /// <summary>
        /// The attribute keeps this field from being copied, although Target has a float of the
        /// same name, and also keeps it off the list of unmatched fields.
        /// </summary>
        [ReadFromRecord] public float mass = 9f;
        public string lost = "x";
    }

    sealed class Target
    {
        public int cost = -1;
        /// <summary>
        /// Differs from the property below only in case; the value has to go to the exact name.
        /// </summary>
        public string[] Names = [];
        string[] _names = [];
        /// <summary>
        /// The setter counts its calls, which proves that the copy goes through the property
        /// exactly once and not straight to the private field.
        /// </summary>
        public string[] names { get => _names; set { _names = value; Set++; } }
        public double speed = -1; // another type: not carried
        public float mass = -1;
        public int Set;
    }

    [Fact]
    public void Fields_land_on_same_named_fields_and_properties_and_the_lost_ones_are_named()
    {
        var t = new Target();
        RecordFields.CopyTo(new Record(), t);
        Assert.Equal(3, t.cost);
        Assert.Equal(["a"], t.names);
        Assert.Equal(1, t.Set);
        Assert.Equal(-1f, t.mass);
        Assert.Equal(-1d, t.speed);
        // "speed" is reported because float and double do not match, with no widening tried, and
        // "lost" because Target has no such member.
        Assert.Equal(["speed", "lost"], RecordFields.Unmatched(typeof(Record), typeof(Target)));
    }
}

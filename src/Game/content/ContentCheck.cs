/*
 * Collects findings about broken references instead of stopping at the first one. Run points
 * Resources at the given assets, registers the game's templates, sounds and scenes, reads the JSON
 * records and the language files, and then sends each record to the check for its type. CheckCode
 * does the same for names found in the source text, by regular expression. The checks share one
 * findings list and the terms by language, and they ask the registries or the disk whether a name
 * exists, so registration and reading have to come first.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Ironvale.Engine;

/// <summary>
/// The content check: loads every asset under assets/ as its record and resolves every reference between them and
/// from the code, printing compiler-style lines ("Levels/Level3.json: error: field 'enemyTeam.unitTypes[1]': ...").
/// Run by the tests and by the app's --check switch. A new kind of asset adds one line to <see cref="Records"/>.
/// </summary>
public static class ContentCheck
{
    /// <summary>Each asset path or folder (every file under it) and the record it must read as.</summary>
    public static readonly (string Path, Type Record)[] Records =
    [
        ("Levels", typeof(Level.Definition)),
        (Personality.FOLDER, typeof(Personality.Data)),
        ("Units", typeof(UnitTemplateData)),
        ("Skins", typeof(Brakmor.Skin)),
        ("CampaignData", typeof(CampaignData)),
        ("SkinData", typeof(SkinData)),
        ("ShopData", typeof(ShopData)),
        ("LootTable", typeof(LootBoxData.LootTable)),
        ("Achievements", typeof(AchievementsData)),
        ("GiftDatabase", typeof(GiftDatabase)),
        ("DataDailyGift", typeof(DataDailyGift)),
        (TournamentData.ASSET, typeof(TournamentData)),
        (PvPRankingDatabase.ASSET, typeof(PvPRankingDatabase)),
        (Context.SettingsAsset, typeof(ServicesSettings)),
        (MyAPI.AdSettings.ASSET, typeof(MyAPI.AdSettings)),
    ];

    /// <summary>
    /// ReadAll skips this folder because its files are plain term lists with no record type;
    /// ReadLanguages reads them instead.
    /// </summary>
    public const string LanguageFolder = "Localization";

    /// <summary>Scenes the code may ask for that belong to modes not built yet: reported as warnings, not errors.</summary>
    public static readonly string[] ScenesNotBuiltYet =
        ["Shop", "Multiplayer", "EndOfGame", "GameGuide", "PlayMenu", "Debug"];

    /// <summary>
    /// File says where the problem is: an asset, a record type's name, or a source position such as
    /// src/Game/X.cs(12). A finding counts as an error unless Warning is set.
    /// </summary>
    public sealed record Finding(string File, string Message, bool Warning = false)
    {
        public override string ToString() => $"{File}: {(Warning ? "warning" : "error")}: {Message}";
    }

    /// <summary>Registers what the game serves besides files (templates, sounds, scenes), as a run of the game does.</summary>
    public static void RegisterGameContent()
    {
        // A template or scene that is not registered here is reported as missing, even when its
        // builder exists, so a new content class needs its call in this list.
        SoundResources.Register();
        BattleArt.RegisterTemplates();
        UnitTemplates.RegisterAll();
        StatueArt.RegisterTemplates();
        BackdropArt.RegisterTemplates();
        GameScenes.RegisterAll();
        FrontendScenes.RegisterAll();
    }

    /// <summary>Checks the assets under <paramref name="assetsRoot"/>, and the code's references when
    /// <paramref name="sourceRoot"/> (the folder holding src/) is given.</summary>
    public static List<Finding> Run(string assetsRoot, string? sourceRoot)
    {
        var findings = new List<Finding>();
        // The root is shared with code outside this class, so the caller's value is put back in
        // the finally block even when a check throws. The registrations made below are left in
        // place.
        string savedRoot = Resources.Root;
        Resources.Root = assetsRoot;
        try
        {
            RegisterGameContent();
            var lib = Resources.Library;
            var read = ReadAll(lib, assetsRoot, findings);
            // Terms are read before any record is checked, since levels and tournaments look their
            // texts up in them.
            var terms = ReadLanguages(assetsRoot, findings);
            foreach (var (path, value) in read)
            {
                string file = path + ".json";
                // Record types without a case here, such as the shop or campaign data, are tested
                // only by having been read as their type. The tournament check also takes the
                // whole list, because it counts personalities.
                switch (value)
                {
                    case Level.Definition level: CheckLevel(file, level, terms, findings); break;
                    case Personality.Data personality: CheckPersonality(file, path, personality, findings); break;
                    case UnitTemplateData unit: CheckUnit(file, unit, findings); break;
                    case Brakmor.Skin skin: CheckSkin(file, skin, findings); break;
                    case TournamentData tournament: CheckTournament(file, assetsRoot, tournament, read, terms, findings); break;
                }
            }
            // Records whose fields are carried onto a component: a field with no counterpart would be lost.
            foreach (var (record, component) in new[] { (typeof(UnitTemplateData), typeof(Unit)), (typeof(ZombieTemplateData), typeof(Zombie)), (typeof(Level.Definition), typeof(Level)) })
                foreach (var field in RecordFields.Unmatched(record, component))
                    findings.Add(new(record.Name, $"field '{field}' has no same-named member on {component.Name} and is not [ReadFromRecord]: its value would be lost"));
            // Without a source folder, only the assets are checked.
            if (sourceRoot != null) CheckCode(sourceRoot, assetsRoot, terms, findings);
        }
        finally
        {
            Resources.Root = savedRoot;
        }
        return findings;
    }

    /// <summary>The repository folder (the one holding Ironvale.sln) at or above <paramref name="start"/>, or null.</summary>
    public static string? FindSourceRoot(string start)
    {
        // Climbs from the start folder until one holds both the solution file and a src folder;
        // past the drive's root, Parent is null and the loop ends.
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ironvale.sln")) && Directory.Exists(Path.Combine(dir.FullName, "src")))
                return dir.FullName;
        return null;
    }

    /// <summary>
    /// Returns the assets that could be read, with their paths relative to the root and without
    /// extension. One that fails becomes a finding and is left out, so later checks work only on
    /// complete records.
    /// </summary>
    static List<(string Path, object Value)> ReadAll(ResourceLibrary lib, string root, List<Finding> findings)
    {
        var result = new List<(string, object)>();
        // Turns a file such as Levels/Level3.json under the root into "Levels/Level3". Forward
        // slashes are needed on each platform because the record list is matched with them, and
        // the ordinal sort keeps the report's order stable.
        var files = Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/')[..^".json".Length])
            .Order(StringComparer.Ordinal);
        foreach (var path in files)
        {
            if (path.StartsWith(LanguageFolder + "/", StringComparison.Ordinal)) continue;
            // The added slash makes "Units" match "Units/Archer" but not "UnitsOld/Archer". The
            // first matching entry wins; with no match, the default tuple comes back and its
            // Record is null.
            var record = Records.FirstOrDefault(r => path == r.Path || path.StartsWith(r.Path + "/", StringComparison.Ordinal)).Record;
            if (record == null)
            {
                findings.Add(new(path + ".json", "no record type is known for this asset (add it to the content check's list)"));
                continue;
            }
            var value = lib.TryRead(path, record, out var problem);
            if (problem != null) findings.Add(new(problem.Where, problem.What));
            else if (value != null) result.Add((path, value));
        }
        return result;
    }

    /// <summary>The language every other one is checked against.</summary>
    public const string ReferenceLanguage = "en";

    /// <summary>
    /// Matches numbered slots with or without a format, such as {0} or {1:N0}, but not named ones
    /// such as {name}.
    /// </summary>
    static readonly Regex Placeholder = new(@"\{\d+(?::[^}]*)?\}", RegexOptions.CultureInvariant);

    /// <summary>Every language file's terms and texts, by language; each file is checked against the reference one.</summary>
    static Dictionary<string, Dictionary<string, string>> ReadLanguages(string root, List<Finding> findings)
    {
        var result = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        string dir = Path.Combine(root, LanguageFolder);
        // Returning no languages also silences CheckTerm, so a missing folder gives one finding
        // instead of one for each term used.
        if (!Directory.Exists(dir))
        {
            findings.Add(new(LanguageFolder, "no language files"));
            return result;
        }
        foreach (var file in Directory.EnumerateFiles(dir, "*.json").Order(StringComparer.Ordinal))
        {
            string name = LanguageFolder + "/" + Path.GetFileName(file);
            try
            {
                // Comments and trailing commas are accepted, so neither is reported as bad JSON.
                using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                {
                    findings.Add(new(name, "is not an object of terms"));
                    continue;
                }
                var terms = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.String) findings.Add(new(name, $"term '{p.Name}' is not text"));
                    else if (!terms.TryAdd(p.Name, p.Value.GetString()!)) findings.Add(new(name, $"term '{p.Name}' is given twice"));
                    else
                    {
                        // Placeholders are cut out first because they are replaced before the text
                        // is drawn: of "{0} gold" only " gold" is tested. Each undrawable letter
                        // is listed once per term.
                        var undrawable = Placeholder.Replace(p.Value.GetString()!, "").Where(c => !StrokeFont.CanDraw(c)).Distinct().ToArray();
                        if (undrawable.Length > 0) findings.Add(new(name, $"term '{p.Name}': the font has no letter '{new string(undrawable)}'"));
                    }
                }
                // Keyed by file name, so en.json becomes "en". A file that is not JSON or not an
                // object gets no entry and is not compared below.
                result[Path.GetFileNameWithoutExtension(file)] = terms;
            }
            catch (JsonException e)
            {
                // One malformed file becomes a finding, and the loop goes on to the next language.
                findings.Add(new(name, "is not JSON: " + e.Message));
            }
        }
        // Without the reference there is nothing to compare against, but the languages that were
        // read are still returned.
        if (!result.TryGetValue(ReferenceLanguage, out var reference))
        {
            findings.Add(new(LanguageFolder, $"no {ReferenceLanguage}.json"));
            return result;
        }
        foreach (var (language, terms) in result)
        {
            if (language == ReferenceLanguage) continue;
            string name = $"{LanguageFolder}/{language}.json";
            // Compares in both directions: this loop finds terms the language lacks or whose
            // placeholders differ, and the one after it finds terms the reference does not have.
            foreach (var (term, text) in reference)
            {
                if (!terms.TryGetValue(term, out var translated))
                    findings.Add(new(name, $"term '{term}' of {ReferenceLanguage}.json is not translated"));
                else if (!Placeholders(text).SequenceEqual(Placeholders(translated)))
                    findings.Add(new(name, $"term '{term}': placeholders {Show(Placeholders(translated))} differ from {ReferenceLanguage}.json's {Show(Placeholders(text))}"));
            }
            foreach (var term in terms.Keys.Where(t => !reference.ContainsKey(t)))
                findings.Add(new(name, $"term '{term}' is not in {ReferenceLanguage}.json"));
        }
        return result;
    }

    /// <summary>
    /// Sorting lets a translation reorder its slots: "{1} of {0}" equals "{0}: {1}". Repeats and
    /// formats still count, so {0} and {0:N0} differ.
    /// </summary>
    static string[] Placeholders(string text) => Placeholder.Matches(text).Select(m => m.Value).Order(StringComparer.Ordinal).ToArray();
    static string Show(string[] placeholders) => placeholders.Length == 0 ? "(none)" : string.Join(" ", placeholders);

    /// <summary>
    /// An empty term passes, as a text left unset. A missing reference language passes too, since
    /// ReadLanguages has already reported it.
    /// </summary>
    static void CheckTerm(string file, string field, string term, Dictionary<string, Dictionary<string, string>> terms, List<Finding> findings)
    {
        // Every other language is checked against the reference one as a whole.
        if (term.Length == 0 || !terms.TryGetValue(ReferenceLanguage, out var reference)) return;
        if (!reference.ContainsKey(term)) findings.Add(new(file, $"{field}: term '{term}' is missing from {LanguageFolder}/{ReferenceLanguage}.json"));
    }

    static void CheckLevel(string file, Level.Definition level, Dictionary<string, Dictionary<string, string>> terms, List<Finding> findings)
    {
        foreach (var (field, kind) in level.UnitKinds())
            if (!Templates.Has("Units/" + kind)) findings.Add(new(file, $"field '{field}': unit kind {kind} has no asset Units/{kind}.json"));
        // A statue is required, so an empty name is reported, whereas the backdrop, personality
        // and music fields below may be left empty.
        foreach (var (field, statue) in new[] { ("friendlyTeam.statue", level.friendlyTeam.statue), ("enemyTeam.statue", level.enemyTeam.statue) })
            if (!Templates.Has(statue)) findings.Add(new(file, $"field '{field}': no statue template '{statue}'"));
        foreach (var (field, backdrop) in new[] { ("background", level.background), ("middleground", level.middleground), ("foreground", level.foreground) })
            if (backdrop.Length > 0 && !Templates.Has(backdrop)) findings.Add(new(file, $"field '{field}': no backdrop template '{backdrop}'"));
        if (!Level.IsKnownClass(level.levelClass)) findings.Add(new(file, $"field 'levelClass': no rules class '{level.levelClass}'"));
        // The name has to be a member of the enum and also one that Packaged accepts; parsing
        // alone is not enough.
        if (level.personality.Length > 0 && !(Enum.TryParse<Personality.Type>(level.personality, out var who) && Personality.Packaged(who)))
            findings.Add(new(file, $"field 'personality': no personality '{level.personality}'"));
        if (level.backgroundMusic.Length > 0 && !GameMusic.Tracks.Contains(level.backgroundMusic))
            findings.Add(new(file, $"field 'backgroundMusic': no music track '{level.backgroundMusic}' (tracks: {string.Join(", ", GameMusic.Tracks)})"));
        CheckTerm(file, "field 'title'", level.title, terms, findings);
        CheckTerm(file, "field 'description'", level.description, terms, findings);
        CheckTerm(file, "field 'toWin'", level.toWin, terms, findings);
        CheckTerm(file, "field 'winMessage'", level.winMessage, terms, findings);
    }

    /// <summary>The round levels exist, the terms are in every language, and the personalities fill a ladder.</summary>
    static void CheckTournament(string file, string assetsRoot, TournamentData t, List<(string Path, object Value)> read,
        Dictionary<string, Dictionary<string, string>> terms, List<Finding> findings)
    {
        for (int i = 0; i < t.levels.Length; i++)
        {
            var l = t.levels[i];
            // No slash is added between the folder and the level name, so LEVEL_FOLDER must end
            // with its own.
            string level = "Levels/" + TournamentData.LEVEL_FOLDER + l.levelName;
            // Looks on disk and not in the read list, so a level file that exists but cannot be
            // read is reported only under its own name.
            if (!File.Exists(Path.Combine(assetsRoot, level + ".json")))
                findings.Add(new(file, $"field 'levels[{i}].levelName': no level asset {level}.json"));
            CheckTerm(file, $"field 'levels[{i}].levelTitle'", l.levelTitle, terms, findings);
            CheckTerm(file, $"field 'levels[{i}].levelDescription'", l.levelDescription, terms, findings);
        }
        for (int i = 0; i < t.avatars.Length; i++)
            CheckTerm(file, $"field 'avatars[{i}].description'", t.avatars[i].description, terms, findings);
        // Only personalities that were read count here, so a broken personality file can also
        // bring up the ladder finding.
        var people = read.Select(r => r.Value).OfType<Personality.Data>().ToList();
        // Fillers are recognised by their type's FILLER prefix and kept out of the tier counts, so
        // a TOP filler does not help reach the two TOP places. Fillers themselves count whatever
        // their tier.
        int Named(Personality.Tier tier) => people.Count(p => p.tier == tier && !p.type.ToString().StartsWith("FILLER", StringComparison.Ordinal));
        int fillers = people.Count(p => p.type.ToString().StartsWith("FILLER", StringComparison.Ordinal));
        if (Named(Personality.Tier.TOP) < 2 || Named(Personality.Tier.MID) < 4 || Named(Personality.Tier.BOTTOM) < 2 || fillers < 7)
            findings.Add(new(file, "a ladder needs at least two TOP, four MID and two BOTTOM named personalities and seven fillers under " + Personality.FOLDER));
    }

    static void CheckPersonality(string file, string path, Personality.Data p, List<Finding> findings)
    {
        // Validate receives only the last part of the path, the file name without its extension.
        foreach (var problem in Personality.Validate(p, Path.GetFileName(path)))
            findings.Add(new(file, problem));
        foreach (var (field, kind) in p.UnitKinds())
            if (!Templates.Has("Units/" + kind)) findings.Add(new(file, $"field '{field}': unit kind {kind} has no asset Units/{kind}.json"));
    }

    static void CheckUnit(string file, UnitTemplateData unit, List<Finding> findings)
    {
        // Levels and personalities look a unit up as "Units/" plus its kind, so the file has to be
        // named after its prefabType.
        string expected = "Units/" + unit.prefabType + ".json";
        if (file != expected) findings.Add(new(file, $"field 'prefabType': {unit.prefabType} belongs in {expected}"));
        // Sounds come before the skeleton test, so that units without a skeleton have theirs
        // checked too.
        foreach (var sound in unit.SoundNames())
            if (!GameSounds.Groups.Contains(sound)) findings.Add(new(file, $"a sound field names '{sound}', which is no sound group"));
        if (!UnitArt.HasSkeleton(unit.prefabType)) return;
        SkeletonData data;
        try { data = UnitArt.Build(unit.prefabType); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or KeyNotFoundException)
        {
            findings.Add(new(file, $"field 'prefabType': no skeleton can be built for {unit.prefabType}: {e.Message}"));
            return;
        }
        foreach (var name in unit.AnimationNames())
            if (data.FindAnimation(name) == null) findings.Add(new(file, $"animation '{name}' is not in the {unit.prefabType} skeleton"));
        // An empty slot field means nothing to look up. Passing null as the slot name accepts the
        // attachment in any slot, since these fields name an attachment and not where it sits.
        foreach (var (field, slot) in new[] { ("slot_helm", unit.slot_helm), ("slot_weapon", unit.slot_weapon), ("slot_arrow1", unit.slot_arrow1), ("slot_bag", unit.slot_bag), ("slot_quiver", unit.slot_quiver) })
            if (slot.Length > 0 && !HasAttachment(data, null, slot)) findings.Add(new(file, $"field '{field}': no attachment '{slot}' in the {unit.prefabType} skeleton"));
    }

    static void CheckSkin(string file, Brakmor.Skin skin, List<Finding> findings)
    {
        var kind = Brakmor.Skin.GetTypeFromSkinnableUnit(skin.unit);
        if (!UnitArt.HasSkeleton(kind)) return;
        var data = UnitArt.Build(kind);
        // Unlike the unit check, a skin's mapping names its slot, so an attachment that exists
        // only in another slot is reported.
        foreach (var mapping in skin.GetAllSlotMappings())
            foreach (var name in mapping.attachments)
                if (!HasAttachment(data, mapping.slotName, name))
                    findings.Add(new(file, $"attachment '{name}' is not in slot '{mapping.slotName}' of the {kind} skeleton"));
    }

    static bool HasAttachment(SkeletonData data, string? slotName, string name)
    {
        // The default skin is searched along with the named ones; if the list already holds it, it
        // is just looked at twice.
        var skins = data.Skins.Append(data.DefaultSkin);
        foreach (var slot in data.Slots)
        {
            if (slotName != null && slot.Name != slotName) continue;
            if (skins.Any(s => s.GetAttachment(slot.Index, name) != null)) return true;
        }
        return false;
    }

    // The code's literal references: scene loads, level choices, asset loads and localisation terms.
    static readonly Regex SceneLoad = new(@"LoadScene\(\s*""([^""]+)""", RegexOptions.CultureInvariant);
    /// <summary>
    /// Covers a scene picked by a condition, as in LoadScene(won ? "A" : "B"), and captures both
    /// names. SceneLoad misses these because it wants the quote right after the bracket.
    /// </summary>
    static readonly Regex SceneChoice = new(@"LoadScene\([^;]*?\?\s*""([^""]+)""\s*:\s*""([^""]+)""", RegexOptions.CultureInvariant);
    static readonly Regex LevelChoice = new(@"levelToLoad\s*=\s*""([^""]+)""\s*;", RegexOptions.CultureInvariant);
    /// <summary>
    /// Captures the type as well as the path, because the type decides whether a template or a file
    /// is looked for.
    /// </summary>
    static readonly Regex AssetLoad = new(@"Resources\.Load<([A-Za-z0-9_.]+)>\(\s*""([^""]+)""\s*\)", RegexOptions.CultureInvariant);
    /// <summary>
    /// The word boundary keeps longer names such as CheckTerm( from matching Term(. The closing
    /// bracket must follow the literal, so a term joined from pieces is skipped.
    /// </summary>
    static readonly Regex TermUse = new(@"(?:Localization\.Get|\bTranslate|\bTerm)\(\s*""([^""]+)""\s*\)", RegexOptions.CultureInvariant);

    /// <summary>
    /// Searches the text one line at a time without parsing it, so a call is seen only when its
    /// name and literal stand on the same line, and names built at run time are not checked.
    /// </summary>
    static void CheckCode(string sourceRoot, string assetsRoot, Dictionary<string, Dictionary<string, string>> terms, List<Finding> findings)
    {
        string src = Path.Combine(sourceRoot, "src");
        foreach (var path in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // Build output under obj holds generated sources, which are not the game's own code.
            if (path.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)) continue;
            string rel = Path.GetRelativePath(sourceRoot, path).Replace(Path.DirectorySeparatorChar, '/');
            var lines = File.ReadAllLines(path);
            for (int i = 0; i < lines.Length; i++)
            {
                string line = lines[i];
                string at = $"{rel}({i + 1})";
                var scenes = SceneLoad.Matches(line).Select(m => m.Groups[1].Value)
                    .Concat(SceneChoice.Matches(line).SelectMany(m => new[] { m.Groups[1].Value, m.Groups[2].Value }));
                // Both scene patterns can find the same name on one line; Distinct keeps it to one
                // finding.
                foreach (var scene in scenes.Distinct(StringComparer.Ordinal))
                {
                    if (SceneManager.Registry.Has(scene)) continue;
                    // Only unregistered scenes get this far, so a listed scene stops giving
                    // warnings as soon as it is registered.
                    bool later = ScenesNotBuiltYet.Contains(scene);
                    findings.Add(new(at, $"scene '{scene}' is not registered" + (later ? " (its mode is not built yet)" : ""), later));
                }
                foreach (Match m in LevelChoice.Matches(line))
                    if (!File.Exists(Path.Combine(assetsRoot, "Levels", m.Groups[1].Value + ".json")))
                        findings.Add(new(at, $"level '{m.Groups[1].Value}' has no asset Levels/{m.Groups[1].Value}.json"));
                foreach (Match m in AssetLoad.Matches(line))
                {
                    string asset = m.Groups[2].Value;
                    // Loads of SceneObject are answered by registered templates, so those paths
                    // are looked up in the registry; each other type needs a JSON file under the
                    // assets folder.
                    bool template = m.Groups[1].Value == nameof(SceneObject);
                    if (template ? !Templates.Has(asset) : !File.Exists(Path.Combine(assetsRoot, asset + ".json")))
                        findings.Add(new(at, $"{(template ? "template" : "asset")} '{asset}' does not exist"));
                }
                foreach (Match m in TermUse.Matches(line))
                    CheckTerm(at, "code", m.Groups[1].Value, terms, findings);
            }
        }
    }
}

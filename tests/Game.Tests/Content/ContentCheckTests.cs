/*
 * Runs the content check over the real assets and sources, over asset copies with one thing
 * broken, and over a small made-up source file. ContentCheck.Run takes an asset folder and a
 * source root, or null to leave the sources out, and returns findings that are errors or warnings.
 * The tests compare the findings' text, so changing a message means changing it here too. A second
 * class checks that units and levels built from the assets carry the values in their files.
 */
using System.Text.Json.Nodes;
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Content;

/// <summary>The content check over today's assets and sources, and over copies with one reference broken.</summary>
public class ContentCheckTests : GameTest
{
    /// <summary>
    /// Throws when no root is found: passing null on to the check would skip the sources and let
    /// the test pass without reading them.
    /// </summary>
    static string Repository => ContentCheck.FindSourceRoot(AppContext.BaseDirectory)
        ?? throw new InvalidOperationException("the tests run inside the repository");

    [Fact]
    public void Todays_assets_and_code_have_no_error()
    {
        var findings = ContentCheck.Run(Path.Combine(AppContext.BaseDirectory, "assets"), Repository);
        // Compared as text so that a failure prints the findings themselves.
        Assert.Empty(findings.Where(f => !f.Warning).Select(f => f.ToString()));
        // Warnings are only for scenes of modes not built yet.
        Assert.All(findings, f => Assert.Contains("its mode is not built yet", f.Message));
    }

    /// <summary>
    /// Each row holds a label, the damage and a piece of the expected message. The GIANT row leaves
    /// out the file name, and the misspelt field stops after "(1,", so the column is open. The
    /// doubled term is spliced in as raw text, with [1..] cutting off the opening brace, because a
    /// JsonObject cannot hold the same key twice.
    /// </summary>
    public static TheoryData<string, Action<AssetCopy>, string> Breaks => new()
    {
        { "a level names a unit kind with no file", a => a.Delete("Units/GIANT.json"),
            "': unit kind GIANT has no asset Units/GIANT.json" },
        { "a spawn group names a unit kind with no file", a => a.Edit("Levels/TestBattle.json", l => l["enemyTeam"]!["spawnGroups"]![0]!["units"]![0] = "STATUE"),
            "Levels/TestBattle.json: error: field 'enemyTeam.spawnGroups[0].units[0]': unit kind STATUE has no asset Units/STATUE.json" },
        { "a statue", a => a.Edit("Levels/Level2.json", l => l["enemyTeam"]!["statue"] = "Statues/Nobody"),
            "Levels/Level2.json: error: field 'enemyTeam.statue': no statue template 'Statues/Nobody'" },
        { "a backdrop", a => a.Edit("Levels/Level3.json", l => l["foreground"] = "LevelBackgrounds/Nowhere"),
            "Levels/Level3.json: error: field 'foreground': no backdrop template 'LevelBackgrounds/Nowhere'" },
        { "music", a => a.Edit("Levels/Level4.json", l => l["backgroundMusic"] = "Battle9"),
            "Levels/Level4.json: error: field 'backgroundMusic': no music track 'Battle9'" },
        { "a level text term", a => a.Edit("Levels/Level5.json", l => l["toWin"] = "Win somehow"),
            "Levels/Level5.json: error: field 'toWin': term 'Win somehow' is missing from Localization/en.json" },
        { "a term missing in a second language", a => a.Write("Localization/fr.json", """{"tit_info": "Info"}"""),
            "Localization/fr.json: error: term 'The Border Fields' of en.json is not translated" },
        { "a term of English left untranslated", a => a.Edit("Localization/de.json", d => d.Remove("btn_back")),
            "Localization/de.json: error: term 'btn_back' of en.json is not translated" },
        { "a translation that drops a placeholder", a => a.Edit("Localization/de.json", d => d["lb_confirm_purchase"] = "{0} kaufen?"),
            "Localization/de.json: error: term 'lb_confirm_purchase': placeholders {0} differ from en.json's {0} {1}" },
        { "a translation with a letter the font lacks", a => a.Edit("Localization/de.json", d => d["btn_back"] = "Zurück →"),
            "Localization/de.json: error: term 'btn_back': the font has no letter '→'" },
        { "a term given twice", a => a.Write("Localization/de.json", "{\"btn_back\": \"Zurück\"," + System.IO.File.ReadAllText(a.File("Localization/de.json")).TrimStart()[1..]),
            "Localization/de.json: error: term 'btn_back' is given twice" },
        { "a term only in a second language", a => a.Edit("Localization/de.json", d => d["btn_nowhere"] = "Nirgends"),
            "Localization/de.json: error: term 'btn_nowhere' is not in en.json" },
        { "a unit animation", a => a.Edit("Units/ARCHER.json", u => u["runAnimations"] = new JsonArray("Vorirove-Moonwalk")),
            "Units/ARCHER.json: error: animation 'Vorirove-Moonwalk' is not in the ARCHER skeleton" },
        { "a unit sound", a => a.Edit("Units/MINER.json", u => u["painSound"] = "Ouch"),
            "Units/MINER.json: error: a sound field names 'Ouch', which is no sound group" },
        { "a unit attachment", a => a.Edit("Units/MINER.json", u => u["slot_helm"] = "crown_of_nothing"),
            "Units/MINER.json: error: field 'slot_helm': no attachment 'crown_of_nothing' in the MINER skeleton" },
        { "a skin attachment", a => a.Edit("Skins/00_minerDefault.json", s => s["weaponAttachments"]![1] = "pickaxe_glass"),
            "Skins/00_minerDefault.json: error: attachment 'pickaxe_glass' is not in slot 'weapon' of the MINER skeleton" },
        { "a unit in the wrong file", a => a.Edit("Units/GIANT.json", u => u["prefabType"] = "GIANT_BOSS"),
            "Units/GIANT.json: error: field 'prefabType': GIANT_BOSS belongs in Units/GIANT_BOSS.json" },
        { "a misspelt field", a => a.Edit("Units/ZUZUDIVARE.json", u => u["maxHealht"] = 10),
            "Units/ZUZUDIVARE.json(1," },
        { "an asset of no known kind", a => a.Write("Oddities/Bold.json", "{}"),
            "Oddities/Bold.json: error: no record type is known for this asset" },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void One_broken_reference_of_each_kind_is_reported(string what, Action<AssetCopy> breakIt, string expected)
    {
        using var copy = new AssetCopy();
        breakIt(copy);
        // Null leaves the sources out, so only the asset side is checked.
        var errors = ContentCheck.Run(copy.Root, null).Where(f => !f.Warning).Select(f => f.ToString()).ToList();
        Assert.True(errors.Count > 0, what + ": no error reported");
        // One break can cause several errors, as with a fr.json that lacks nearly all terms, so it
        // is enough that one of them matches.
        Assert.Contains(errors, e => e.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void The_codes_scene_level_asset_and_term_references_are_resolved()
    {
        using var copy = new AssetCopy();
        // Fills the scene registry first; otherwise the search below could pick a scene that does
        // exist.
        ContentCheck.RegisterGameContent();
        // A scene of a mode still to come: a warning, not an error.
        string later = ContentCheck.ScenesNotBuiltYet.First(s => !SceneManager.Registry.Has(s));
        // Placed inside the copy so that its Dispose removes this folder too.
        string repo = Path.Combine(copy.Root, "repo");
        Directory.CreateDirectory(Path.Combine(repo, "src"));
        // An empty solution file is enough to mark the root that FindSourceRoot looks for from
        // src.
        File.WriteAllText(Path.Combine(repo, "Ironvale.sln"), "");
        File.WriteAllLines(Path.Combine(repo, "src", "Menu.cs"),
        [
            "class Menu {",
            "  void A() { SceneManager.LoadScene(\"MainMenu\"); SceneManager.LoadScene(\"Nowhere\"); }",
            "  void B(bool won) { LoadScene(won ? \"Map\" : \"Elsewhere\", true); }",
            "  void C() { Game.levelToLoad = \"Level1\"; Game.levelToLoad = \"Level99\"; Game.levelToLoad = \"Level\" + n; }",
            "  void D() { Resources.Load<SceneObject>(\"Statues/Player\"); Resources.Load<ShopData>(\"NoShop\"); }",
            "  void E() { Localization.Get(\"tit_info\"); Localization.Get(\"no_such_term\"); }",
            "  void F() { SceneManager.LoadScene(\"" + later + "\"); }",
            "}",
        ]);
        Assert.Equal(repo, ContentCheck.FindSourceRoot(Path.Combine(repo, "src")));

        // Keeps only findings about the code, as the copied assets are checked in the same run.
        var lines = ContentCheck.Run(copy.Root, repo).Where(f => f.File.StartsWith("src/", StringComparison.Ordinal)).Select(f => f.ToString());

        // The whole list is compared in order, which also proves that the valid names, such as
        // MainMenu, Map and Level1, cause no finding.
        Assert.Equal(
        [
            "src/Menu.cs(2): error: scene 'Nowhere' is not registered",
            "src/Menu.cs(3): error: scene 'Elsewhere' is not registered",
            "src/Menu.cs(4): error: level 'Level99' has no asset Levels/Level99.json",
            "src/Menu.cs(5): error: asset 'NoShop' does not exist",
            "src/Menu.cs(6): error: code: term 'no_such_term' is missing from Localization/en.json",
            "src/Menu.cs(7): warning: scene '" + later + "' is not registered (its mode is not built yet)",
        ], lines);
    }
}

public class PackagedValuesTests : GameTest
{
    [Fact]
    public void A_built_unit_and_level_carry_their_files_values()
    {
        // Registers the templates that make "Units/ARCHER" loadable as a SceneObject.
        UnitTemplates.RegisterAll();
        var archer = Resources.Load<SceneObject>("Units/ARCHER")!.GetComponent<Archer>()!;
        // The same path loads two things, chosen by type: above the built unit, here the plain
        // data it was built from.
        var file = Resources.Load<UnitTemplateData>("Units/ARCHER")!;
        // These numbers repeat the ARCHER asset, so a change of balance there has to be made here
        // as well.
        Assert.Equal((300, 2, 6, 3.06f, 120f, 120f), (archer.cost, archer.population, archer.buildTime, archer.runModifier, archer.maxHealth, archer.health));
        Assert.Equal((Unit.Type.ARCHER, Unit.Type.ARCHER), (archer.type, archer.prefabType));
        Assert.Equal(file.standWhileBlockingAnimations, archer.standWhileBlockingAnimations);
        // The box is stored unscaled; the collider's height must be the stored height times the
        // unit's scale.
        Assert.Equal(file.hitBox[1] * file.scale, archer.SceneObject.FindChild("HitBox")!.GetComponent<BoxCollider2D>()!.size.Y, 4);

        var def = Resources.Load<Level.Definition>("Levels/TestBattle")!;
        var level = new SceneObject("L").AddComponent<Level>();
        level.Apply(def);
        Assert.Equal((def.title, def.backgroundMusic, def.enemyTeam.statueHealth), (level.title, level.backgroundMusic, level.enemyTeam.statueHealth));
        // Changes only the level's group. If Apply had shared the definition's objects, the
        // definition would now be marked as spawned as well, and a later battle using it would
        // begin with that group already done.
        level.enemyTeam.spawnGroups[0].hasSpawned = true;
        Assert.False(def.enemyTeam.spawnGroups[0].hasSpawned); // the battle's copy is its own
    }
}

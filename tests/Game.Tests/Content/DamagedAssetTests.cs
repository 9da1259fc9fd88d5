/*
 * Spoils one field of a copied asset file per theory case, then checks that loading reports it and
 * the battle still plays. Each Damage row holds a label, a path under the asset root, an edit on
 * the parsed JSON and a fragment the error must contain. The order matters: the copy is edited
 * first, Resources.Root is pointed at it next, and the battle is loaded last, so the loader meets
 * the damaged file.
 */
using System.Text.Json.Nodes;
using Ironvale.Engine;
using Ironvale.Game.Tests.Battle;

namespace Ironvale.Game.Tests.Content;

/// <summary>Damaged asset files: each is refused with an error naming the file, the field and the problem, and a
/// battle over them plays on without an exception.</summary>
public class DamagedAssetTests : BattleTest
{
    /// <summary>
    /// Nested fields are expected as dotted paths, such as enemyTeam.unitTypes. The null friendly
    /// team row matches the file name and a position beginning at 1 instead of a field name.
    /// </summary>
    public static TheoryData<string, string, Action<JsonObject>, string> Damage => new()
    {
        { "empty hit box", "Units/ZUZUDIVARE.json", u => u["hitBox"] = new JsonArray(), "Units/ZUZUDIVARE.json: error: field 'hitBox': needs two numbers" },
        { "null hit box", "Units/ZUZUDIVARE.json", u => u["hitBox"] = null, "field 'hitBox': null is not allowed" },
        { "null run animations", "Units/ZUZUDIVARE.json", u => u["runAnimations"] = null, "field 'runAnimations': null is not allowed" },
        { "kind out of range", "Units/ZUZUDIVARE.json", u => u["prefabType"] = 99, "field 'prefabType': 99 is not a Type value" },
        { "unknown unit class", "Units/ZUZUDIVARE.json", u => u["unitClass"] = "Wizard", "field 'unitClass': 'Wizard' is not a unit class" },
        { "misspelt field", "Units/ZUZUDIVARE.json", u => u["atackDamage"] = 5, "field 'atackDamage': unknown key" },
        { "required field missing", "Units/ZUZUDIVARE.json", u => u.Remove("cost"), "field 'cost': required field missing" },
        { "null friendly team", "Levels/TestBattle.json", l => l["friendlyTeam"] = null, "Levels/TestBattle.json(1," },
        { "null unit types", "Levels/TestBattle.json", l => l["enemyTeam"]!["unitTypes"] = null, "field 'enemyTeam.unitTypes': null is not allowed" },
        { "misspelt level field", "Levels/TestBattle.json", l => l["toWinn"] = "x", "field 'toWinn': unknown key" },
        { "no statue", "Levels/TestBattle.json", l => l["enemyTeam"]!["statue"] = "", "field 'enemyTeam.statue': names no statue" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_refused_by_name_and_a_battle_over_it_throws_nothing(string what, string file, Action<JsonObject> damage, string expected)
    {
        using var copy = new AssetCopy();
        copy.Edit(file, damage);
        Resources.Root = copy.Root;
        var lines = new List<string>();
        // The callback locks the list so that lines logged from several threads cannot corrupt it.
        // The block ends the capture before the asserts read the list without a lock.
        using (Debug.Capture(l => { lock (lines) lines.Add(l); }))
        {
            LoadBattle();
            Tap();
            RunSeconds(12);
        }
        // Prefix and fragment must sit on the same line; two separate errors do not add up to a
        // match.
        Assert.Contains(lines, l => l.StartsWith("[error] Resources: ", StringComparison.Ordinal) && l.Contains(expected, StringComparison.Ordinal));
        // An exception logged by the engine carries its stack.
        Assert.DoesNotContain(lines, l => l.Contains("   at ", StringComparison.Ordinal));
        Assert.True(lines.Count > 0, what);
    }
}

/*
 * Shows each tutorial tip in a running battle and checks that the message box holds real text
 * instead of a localization key.
 */
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Battle;

public class TipTests : BattleTest
{
    [Theory]
    [InlineData("attack", "tip_attack")]
    [InlineData("defend", "tip_defend")]
    [InlineData("reinforcements", "tip_reinforcements")]
    [InlineData("poison", "tip_poison")]
    public void Every_tip_shows_its_words_not_its_key(string tip, string term)
    {
        StartBattle();
        var level = Level.instance!;
        switch (tip)
        {
            case "attack": level.ShowAttackTip(); break;
            case "defend": level.ShowDefendTip(); break;
            case "reinforcements": level.ShowReinforcementsTip(); break;
            // Poison goes through the general call with its term; the other three use their own
            // methods, which supply the term themselves.
            default: level.ShowTutorialMessage(term); break;
        }
        Step();
        var box = Battle.tutorialMessage!;
        Assert.True(box.ActiveSelf);
        string shown = box.GetComponentInChildren<TextGraphic>()!.Text;
        // Needed besides the next check, which an empty text would pass.
        Assert.False(string.IsNullOrWhiteSpace(shown));
        Assert.DoesNotContain("tip_", shown);
    }
}

using System.Numerics;
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Hud;

public class CardRowTests : GameTest
{
    [Fact]
    public void The_row_follows_cards_that_come_go_or_move()
    {
        var row = new SceneObject("Row");
        row.AddComponent<RectTransform>();
        row.AddComponent<CardRow>().step = 100f;
        var cards = new SceneObject[3];
        for (int i = 0; i < cards.Length; i++)
        {
            cards[i] = row.CreateChild("Card" + i);
            cards[i].AddComponent<RectTransform>();
            cards[i].AddComponent<InventoryCard>();
        }
        float X(int i) => cards[i].GetComponent<RectTransform>()!.AnchoredPosition.X;
        Run.Step();
        Assert.Equal(new[] { 0f, 100f, 200f }, new[] { X(0), X(1), X(2) });

        // A child that stops being a card leaves its slot; made a card again, it takes it back.
        SceneObject.Destroy(cards[1].GetComponent<InventoryCard>());
        Run.Step(2);
        Assert.Equal(100f, X(2));
        cards[1].AddComponent<InventoryCard>();
        Run.Step();
        Assert.Equal(new[] { 0f, 100f, 200f }, new[] { X(0), X(1), X(2) });

        // Sibling order decides the slots.
        cards[2].SetAsFirstSibling();
        Run.Step();
        Assert.Equal(new[] { 100f, 200f, 0f }, new[] { X(0), X(1), X(2) });

        // A hidden card gives its slot away.
        cards[2].SetActive(false);
        Run.Step();
        Assert.Equal(new[] { 0f, 100f }, new[] { X(0), X(1) });
    }
}

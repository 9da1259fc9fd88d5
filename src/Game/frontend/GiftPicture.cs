using Ironvale.Engine;

/// <summary>
/// A reward's picture by its picture name in the gift table ("Gifts/Gems", "Items/Rage"...): a gem or coins, a
/// chest, or the item's spell drawing. An unknown name draws nothing.
/// </summary>
public class GiftPicture : Component
{
    string sprite = "";
    GiftKindIcon? kind;
    ChestIcon? chest;
    SpellIcon? item;

    /// <summary>The picture name shown.</summary>
    public string Sprite
    {
        get => sprite;
        set
        {
            sprite = value ?? "";
            Refresh();
        }
    }

    /// <summary>The gift-table row drawn for a picture name, or null when no row has it.</summary>
    public static GiftInfo? RowOf(string sprite)
    {
        if (sprite.Length == 0) return null;
        var db = Resources.Load<GiftDatabase>("GiftDatabase");
        return db?.gifts.FirstOrDefault(g => g.gift.getGiftSprite == sprite);
    }

    void Refresh()
    {
        if (kind == null)
        {
            kind = Ui.Fill(SceneObject, "Kind").AddComponent<GiftKindIcon>();
            chest = Ui.Fill(SceneObject, "Chest").AddComponent<ChestIcon>();
            item = Ui.Fill(SceneObject, "Item").AddComponent<SpellIcon>();
        }
        var row = RowOf(sprite);
        bool isChest = row != null && (row.type == GiftType.Piece || (row.type == GiftType.Item && row.itemType == ShopData.Item.BASIC_LOOT_BOX));
        bool isKind = row != null && row.type is GiftType.GEM or GiftType.COIN;
        bool isItem = row != null && row.type == GiftType.Item && !isChest;
        if (isKind) kind.kind = row!.type;
        if (isItem) { item!.item = row!.itemType; item.image = sprite; }
        kind.SceneObject.SetActive(isKind);
        chest!.SceneObject.SetActive(isChest);
        item!.SceneObject.SetActive(isItem);
    }
}

/// <summary>A small reward cell: a reward's picture and its count.</summary>
public class UIRewardCeil : Component
{
    public GiftPicture? imgValue;
    public Text? txtValue;

    /// <summary>Shows <paramref name="icon"/> (a gift-table picture name) and the count as a number.</summary>
    public void Init(string icon, int value)
    {
        if (imgValue != null) imgValue.Sprite = icon;
        if (txtValue != null) txtValue.Text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

using System.Globalization;
using Ironvale.Engine;

/// <summary>
/// The battle HUD's fold-out spell panel: one card per consumable item, shown when the player owns some (or the item
/// asks to be shown anyway), with its count. Tapping a card casts the item's spell for the friendly side.
/// </summary>
public class HudInventory : Component
{
    public static HudInventory? instance;

    public Toggle? toggle;
    public Animator? animator;
    public SceneObject? inventoryPrefab;
    public Animator? shopButtonAnimator;
    /// <summary>Card object of each item, in enum order once the panel has started.</summary>
    public Dictionary<ShopData.Item, SceneObject> itemToButtons = new();
    /// <summary>What the panel shows and hides with the toggle (the cards' container).</summary>
    public SceneObject? panel;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        instance = this;
        var template = inventoryPrefab;
        if (template != null)
        {
            var parent = template.Parent;
            foreach (ShopData.Item item in Enum.GetValues<ShopData.Item>())
            {
                var card = SceneObject.Instantiate(template, parent);
                card.Name = "Card" + item;
                card.Transform.LocalScale = System.Numerics.Vector3.One;
                card.SetActive(true);
                itemToButtons[item] = card;
                if (parent != null) card.SetSiblingIndex(Math.Max(0, parent.Children.Count - 2));
                var data = ShopData.GetItemData(item);
                var icon = card.GetComponentInChildren<SpellIcon>(true);
                if (icon != null)
                {
                    icon.item = item;
                    icon.image = data?.image ?? "";
                }
                var text = card.GetComponentInChildren<Text>(true);
                if (text != null) text.Text = ShopData.GetNumberOfItemInInventory(item).ToString(CultureInfo.InvariantCulture);
                var ic = card.GetComponent<InventoryCard>();
                ic?.activated?.SetActive(false);
                var p = card.Transform.LocalPosition;
                card.Transform.LocalPosition = new System.Numerics.Vector3(p.X, p.Y, 0f);
                var selected = item;
                card.GetComponentInChildren<Button>(true)?.onClick.AddListener(() => UseItem(selected));
            }
            template.SetActive(false);
        }
        UpdateInventory();
        if (toggle != null) OnToggle(toggle.IsOn);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void UpdateInventory()
    {
        foreach (var (item, card) in itemToButtons)
        {
            var data = ShopData.GetItemData(item);
            int owned = ShopData.GetNumberOfItemInInventory(item);
            card.SetActive(data != null && data.isInGameSpell && (owned != 0 || data.showEvenIfHaveNone));
            if (!card.ActiveInHierarchy) continue;
            var text = card.GetComponentInChildren<Text>(true);
            if (text != null) text.Text = owned.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Casts an item for the friendly side, if its card's last spell has ended and the item may be cast.</summary>
    public void UseItem(ShopData.Item item)
    {
        var game = Game.instance;
        if (game == null || game.winningTeam != null || game.friendlyTeam == null) return;
        var card = itemToButtons.TryGetValue(item, out var obj) ? obj.GetComponent<InventoryCard>() : null;
        if (card != null && !card.CanCast()) return;
        if (!Spell.MayCast(item))
        {
            SoundSeam.PlayAtCamera("Error", 1f, 128, SoundSeam.MIXER_DEFAULT);
            return;
        }
        // The template is found before anything is taken: an item without one is kept.
        var template = AssetCache.GetSpellPrefab(item);
        if (template == null)
        {
            Debug.LogError("No spell template for " + item);
            return;
        }
        if (ShopData.ConsumeItem(item))
        {
            var spell = Spell.Cast(template, game.friendlyTeam);
            if (spell != null) card?.AttachSpell(spell);
            UpdateInventory();
            SoundSeam.PlayAtCamera("SpellActivate", 1f, 1, SoundSeam.MIXER_UI);
            return;
        }
        if (ShopData.GetNumberOfItemInInventory(item) != 0) return;
        shopButtonAnimator?.SetTrigger("Blink");
        SoundSeam.PlayAtCamera("Error", 1f, 1, SoundSeam.MIXER_UI);
    }

    public void ShowInventory()
    {
        if (toggle != null) toggle.IsOn = true;
        OnToggle(true);
    }

    public void HideInventory()
    {
        if (toggle != null) toggle.IsOn = false;
        OnToggle(false);
    }

    public void OnToggle() => OnToggle(toggle?.IsOn ?? false);

    public void OnToggle(bool isOn)
    {
        animator?.SetBool("IsVisible", isOn);
        panel?.SetActive(isOn);
    }

    internal static void ResetForTests() => instance = null;
}

/// <summary>One card of the spell panel: remembers the spell it cast last and shows that spell's remaining cooldown.</summary>
public class InventoryCard : Component
{
    public SceneObject? activated;
    public Image? cooldownImage;
    public Spell? spell;
    public Animator? animator;

    protected override void Start()
    {
        activated?.SetActive(false);
        animator = GetComponent<Animator>();
    }

    protected override void OnEnable()
    {
        if (cooldownImage != null) cooldownImage.FillAmount = 0f;
    }

    public Spell? GetAttachedSpell() => spell != null && !spell.IsDestroyed && !spell.SceneObject.IsDestroyed ? spell : null;

    public bool CanCast()
    {
        var s = GetAttachedSpell();
        return s == null || s.GetCooldownRatioRemaining() <= 0f;
    }

    public void AttachSpell(Spell s)
    {
        spell = s;
        activated?.SetActive(true);
    }

    protected override void OnFrame()
    {
        var s = GetAttachedSpell();
        animator?.SetBool("IsActivated", s != null);
        if (s != null && cooldownImage != null) cooldownImage.FillAmount = s.GetCooldownRatioRemaining();
    }
}

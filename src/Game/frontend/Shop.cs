using System.Globalization;
using Ironvale.Engine;

/// <summary>
/// The shop: five tabs (items, skins, chests, gems, package) and the gem counters. It is the scene "Shop" and also
/// the packaged object the battle opens over itself; its back operation tells the two apart by the active scene.
/// </summary>
public class Shop : Component
{
    public static Shop? instance;
    /// <summary>Which page the shop opens on (set by the screen that opens it, cleared when it starts).</summary>
    public static bool shouldOpenGemShop, shouldOpenSkinShop, shouldOpenChestsShop;

    public Text? gemsText, gemsSpecialText;
    /// <summary>The count the gem counter shows now, easing toward the shown balance.</summary>
    public float gems;
    public float gemVelocity;
    public SceneObject? waitingForPurchase;
    public SceneObject? skinMenu, itemMenu, chestsMenu, gemsMenu, packageMenu;
    public BBUIButton? shopButtonLocalized, skinButtonLocalized, gemButtonLocalized, chestButtonLocalized, packageButton;
    public OpenLootBoxScreen? openLootBoxScreen;
    public int gemSpecialTemp;

    protected override void Awake()
    {
        // Light pools for the previews; over a battle the battle's own pools are kept as they are.
        AssetCache.Init(true);
        instance = this;
        waitingForPurchase?.SetActive(false);
        openLootBoxScreen?.SceneObject.SetActive(false);
    }

    protected override void Start()
    {
        instance = this;
        foreach (var tab in new[] { gemsMenu, skinMenu, chestsMenu, itemMenu }) tab?.SetActive(true);
        foreach (var tab in new[] { gemsMenu, skinMenu, chestsMenu }) tab?.SetActive(false);
        if (shouldOpenGemShop) OpenGems();
        else if (shouldOpenSkinShop) OpenSkins();
        else if (shouldOpenChestsShop) OpenChests();
        else OpenItems();
        shouldOpenGemShop = shouldOpenSkinShop = shouldOpenChestsShop = false;

        ShopData.Load();
        gems = ShopData.gemsToDisplay;
        ShowGems();
        gemSpecialTemp = ShopData.gemsSpecial;
        if (gemsSpecialText != null) gemsSpecialText.Text = ShopData.gemsSpecial.ToString(CultureInfo.InvariantCulture);
        LoadingScreen.HideLoadingScreen();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void OpenItems() => Show(itemMenu);
    public void OpenSkins() => Show(skinMenu);
    public void OpenChests() => Show(chestsMenu);
    public void OpenGems() => Show(gemsMenu);
    public void OpenPackage() => Show(packageMenu);

    void Show(SceneObject? tab)
    {
        foreach (var t in new[] { itemMenu, skinMenu, chestsMenu, gemsMenu, packageMenu })
            t?.SetActive(t == tab);
        UpdateTabButtons();
    }

    /// <summary>The tab now showing, or null.</summary>
    public SceneObject? OpenTab => new[] { itemMenu, skinMenu, chestsMenu, gemsMenu, packageMenu }.FirstOrDefault(t => t != null && t.ActiveSelf);

    static bool IsOpen(SceneObject? tab) => tab != null && tab.ActiveSelf;

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.Escape)) BackButton();
        if (World.Current.DeveloperMode)
        {
            if (Input.GetKeyDown(Key.B)) ShopData.GiveGems(10000, "", true, "Gems", null);
            if (Input.GetKeyDown(Key.G)) ShopData.GiveItem(ShopData.Item.BASIC_LOOT_BOX, 10, true);
        }
        // The counter is part of the screen: it keeps moving while the battle below stands still.
        gems = Mathf.SmoothDamp(gems, ShopData.gemsToDisplay, ref gemVelocity, 0.5f, 400f, Time.unscaledDeltaTime);
        ShowGems();
        if (ShopData.gemsSpecial != gemSpecialTemp)
        {
            gemSpecialTemp = ShopData.gemsSpecial;
            if (gemsSpecialText != null) gemsSpecialText.Text = gemSpecialTemp.ToString(CultureInfo.InvariantCulture);
        }
        UpdateTabButtons();
    }

    void ShowGems()
    {
        if (gemsText == null) return;
        string text = MathF.Round(gems).ToString(CultureInfo.InvariantCulture);
        if (gemsText.Text != text) gemsText.Text = text;
    }

    void UpdateTabButtons()
    {
        bool gemOpen = IsOpen(gemsMenu);
        SetPressable(shopButtonLocalized, gemOpen || !IsOpen(itemMenu));
        SetPressable(skinButtonLocalized, gemOpen || !IsOpen(skinMenu));
        SetPressable(chestButtonLocalized, gemOpen || !IsOpen(chestsMenu));
        SetPressable(gemButtonLocalized, !gemOpen);
        SetPressable(packageButton, !IsOpen(packageMenu));
    }

    static void SetPressable(BBUIButton? b, bool pressable)
    {
        if (b == null || b.IsDestroyed) return;
        var face = Ui.FaceOf(b);
        // The open tab is lit and takes no press; the lit face marks a tab this code switched off.
        bool wasOff = face != null && face.Color == Ui.Blue;
        if (!pressable) b.Interactable = false;
        else if (wasOff) b.Interactable = true;
        if (face != null) face.Color = pressable ? Ui.PanelLightColor : Ui.Blue;
    }

    public void BackButton()
    {
        if (OpenLootBoxScreen.IsShowing()) return;
        if (SceneManager.ActiveScene.Name == "Game")
        {
            HudInventory.instance?.UpdateInventory();
            if (Game.instance != null && !Game.instance.IsDestroyed) Game.instance.CloseShop();
            // The instance stays until the end of the frame, so the battle's back key does not also act this frame.
            SceneObject.Destroy(SceneObject);
            return;
        }
        StartRoutine(LoadingScreen.LoadLevel(LoadingScreen.previousLevel ?? "MainMenu", false, 0.25f));
    }

    /// <summary>The back button.</summary>
    public void Back() => BackButton();

    public static void ShowWaitingForPurchase()
    {
        if (instance != null && !instance.IsDestroyed) instance.waitingForPurchase?.SetActive(true);
    }

    public static void HideWaitingForPurchase()
    {
        if (instance != null && !instance.IsDestroyed) instance.waitingForPurchase?.SetActive(false);
    }

    internal static void ResetForTests()
    {
        instance = null;
        shouldOpenGemShop = shouldOpenSkinShop = shouldOpenChestsShop = false;
    }
}

/// <summary>The item tab: one card per in-battle spell, a detail panel with the buy button, and the chest card.</summary>
public class ItemShop : Component
{
    public static ItemShop? instance;

    public ShopData.Item selectedItem = ShopData.Item.MINER_GOLD_RUSH;
    public Text? selectedTitleText, selectedDescriptionText, selectedGemCostText;
    public SceneObject? selectedBuyButton;
    public SpellIcon? selectedImage;
    public Dictionary<ShopData.Item, ShopItemCard> itemToButtons = new();
    public SceneObject? itemCardsPanel;
    public ShopItemCard? chestItemButton;

    protected override void Awake()
    {
        SetupItems();
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void SetupItems()
    {
        itemCardsPanel?.SetActive(true);
        var cards = (itemCardsPanel ?? SceneObject).GetComponentsInChildren<ShopItemCard>(true)
            .Where(c => c != chestItemButton).ToList();
        int next = 0;
        foreach (var item in ShopData.shopOrder)
        {
            var row = ShopData.GetItemData(item);
            if (row == null || !row.isInGameSpell) continue;
            if (next >= cards.Count) throw new InvalidOperationException("The item tab has fewer cards than spells");
            var card = cards[next++];
            card.SetItem(item);
            itemToButtons[item] = card;
            var button = card.SceneObject.GetComponent<BBUIButton>();
            string name = item.ToString();
            if (button != null)
            {
                button.OnPointerClickCallBack_Completed.RemoveAllListeners();
                button.OnPointerClickCallBack_Completed.AddListener(() => SelectItem(name));
            }
        }
        for (; next < cards.Count; next++) cards[next].SceneObject.SetActive(false);
        if (chestItemButton != null)
        {
            chestItemButton.SetItem(ShopData.Item.BASIC_LOOT_BOX);
            itemToButtons[ShopData.Item.BASIC_LOOT_BOX] = chestItemButton;
        }
        SelectItem(selectedItem.ToString());
    }

    public void SelectItem(string item)
    {
        if (item == nameof(ShopData.Item.BASIC_LOOT_BOX))
        {
            OpenLootBoxScreen.Show(false);
            return;
        }
        selectedBuyButton?.SetActive(true);
        ShopData.Load();
        foreach (var row in ShopData.data?.items ?? [])
        {
            Debug.Log(row.item + " " + row.item + " " + item);
            if (row.item.ToString() != item) continue;
            selectedItem = row.item;
            if (selectedTitleText != null) selectedTitleText.Text = Translated(row.title);
            if (selectedDescriptionText != null) selectedDescriptionText.Text = Translated(row.description);
            if (selectedGemCostText != null) selectedGemCostText.Text = row.cost.ToString(CultureInfo.InvariantCulture);
            if (selectedImage != null)
            {
                selectedImage.item = row.item;
                selectedImage.image = row.image;
            }
        }
        foreach (var card in SceneObject.GetComponentsInChildren<ShopItemCard>())
            card.SetSelected(card.item.ToString() == item);
    }

    /// <summary>A term's translation, or the term itself when it has none.</summary>
    public static string Translated(string term)
    {
        string t = Localization.Has(term) ? Localization.Get(term) : "";
        return string.IsNullOrEmpty(t) ? term : t;
    }

    /// <summary>The buy button: the wallet refuses silently when gems are short.</summary>
    public void BuyItem() => ShopData.BuyItem(selectedItem, false);

    /// <summary>The chest card's button.</summary>
    public void OpenLootBox() => OpenLootBoxScreen.Show(false);

    internal static void ResetForTests() => instance = null;
}

/// <summary>One card of the item tab: the spell's picture, price and the count held.</summary>
public class ShopItemCard : Component
{
    public Text? title, gems, numberInInventory;
    public SpellIcon? itemImage;
    public SceneObject? selectedImage;
    public Animator? boughtItemAnimator;
    public ShopData.Item item = ShopData.Item.VORIROVE_RAIN;
    public int numItems;

    public void SetItem(ShopData.Item item)
    {
        this.item = item;
        if (itemImage != null)
        {
            itemImage.item = item;
            itemImage.image = ShopData.GetItemData(item)?.image ?? "";
        }
        SetItemDetails();
    }

    public void SetItemDetails()
    {
        numItems = ShopData.GetNumberOfItemInInventory(item);
        if (numberInInventory != null) numberInInventory.Text = numItems.ToString("######0", CultureInfo.InvariantCulture);
    }

    protected override void OnFrame()
    {
        var row = ShopData.GetItemData(item);
        if (row != null)
        {
            string cost = row.cost.ToString(CultureInfo.InvariantCulture);
            if (gems != null && gems.Text != cost) gems.Text = cost;
            // The card's title is the item's own term, shown through the translation when there is one.
            string t = ItemShop.Translated(row.title);
            if (title != null && title.Text != t) title.Text = t;
        }
        if (ShopData.GetNumberOfItemInInventory(item) != numItems)
        {
            SetItemDetails();
            boughtItemAnimator?.SetTrigger("BoughtItem");
            Tween.PunchScale(SceneObject.Transform, new System.Numerics.Vector3(0.18f, 0.18f, 0f), 0.4f, 6).SetUpdate(true).SetTarget(SceneObject.Transform);
        }
    }

    public void SetSelected(bool v) => selectedImage?.SetActive(v);
}

/// <summary>The first visit's greeting, which gives 40 gems once.</summary>
public class WelcomeToTheShopMessage : Component
{
    public const string SeenKey = "hasSeenShopWelcome";
    public const int WELCOME_GEMS = 40;
    /// <summary>The platform games-service event of the welcome gems (an opaque identifier).</summary>
    public static string welcomeGemsEvent = "CgkI_welcome_gems";

    public delegate void State();

    public Text? message, hereAreSomeGemsMessage;
    public SceneObject? okButton, fade;
    public Animator? popin;
    public float timeInState;
    public State? state;

    protected override void Start()
    {
        if (Prefs.GetInt(SeenKey, 0) == 1)
        {
            SceneObject.SetActive(false);
            return;
        }
        hereAreSomeGemsMessage?.SceneObject.SetActive(false);
        message?.SceneObject.SetActive(true);
        state = Wait;
    }

    // Real time, every frame: the greeting also finishes over a battle that stands still.
    protected override void OnFrame()
    {
        timeInState += Time.unscaledDeltaTime;
        state?.Invoke();
    }

    public void Wait() { }

    public void GiveGems()
    {
        if (state != Wait) return;
        ShopData.GiveGems(WELCOME_GEMS, welcomeGemsEvent, true, "Gems", null);
        if (message != null) message.Enabled = false;
        okButton?.SetActive(false);
        fade?.SetActive(false);
        popin?.SetTrigger("Popin");
        Tween.PunchScale(SceneObject.Transform, new System.Numerics.Vector3(0.12f, 0.12f, 0f), 0.4f, 5).SetUpdate(true).SetTarget(SceneObject.Transform);
        Prefs.SetInt(SeenKey, 1);
        Prefs.Save();
        state = ChangeText;
        timeInState = 0f;
    }

    public void ChangeText()
    {
        if (timeInState <= 0.5f || IsDestroyed) return;
        hereAreSomeGemsMessage?.SceneObject.SetActive(true);
        message?.SceneObject.SetActive(false);
        state = Close;
        timeInState = 0f;
    }

    public void Close()
    {
        if (timeInState <= 4f) return;
        SceneObject.SetActive(false);
        state = Wait;
    }
}

/// <summary>A gem count that creeps toward the shown count (a tenth of the way each frame).</summary>
public class GemsDisplay : Component
{
    public Text? text;
    public float currentGems;

    protected override void Start()
    {
        text = SceneObject.GetComponent<Text>();
        ShopData.Load();
        currentGems = ShopData.gemsToDisplay;
        Show();
    }

    // It follows the shown count, not the wallet, so gems still flying in are not counted before they land.
    protected override void OnFrame()
    {
        float target = ShopData.gemsToDisplay;
        if (currentGems != target) currentGems += (target - currentGems) * 0.1f;
        Show();
    }

    void Show()
    {
        string s = MathF.Round(currentGems).ToString(CultureInfo.InvariantCulture);
        if (text != null && text.Text != s) text.Text = s;
    }
}

/// <summary>The special-gem count.</summary>
public class GemSpecialDisplay : Component
{
    public Text? text;
    public int currentGems;

    protected override void Start()
    {
        text = SceneObject.GetComponent<Text>();
        ShopData.Load();
        currentGems = ShopData.gemsSpecial;
        if (text != null) text.Text = currentGems.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnFrame()
    {
        if (ShopData.gemsSpecial == currentGems) return;
        currentGems = ShopData.gemsSpecial;
        if (text != null) text.Text = currentGems.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The "+" beside a gem counter: opens the shop on its gem tab.</summary>
public class GemShopButton : Component
{
    public void GoToGemShop()
    {
        Shop.shouldOpenGemShop = true;
        StartRoutine(LoadingScreen.LoadLevel("Shop", false, 0.25f));
    }
}

/// <summary>Scales and shifts a counter with the screen's aspect ratio (reference 4:3).</summary>
public class ShopCounterScaler : Component
{
    public float scalingFactor = 1f;
    public float aspectRatioXOffsetFactor = 1f;
    public System.Numerics.Vector3 originalPosition;

    protected override void Start()
    {
        originalPosition = SceneObject.Transform.LocalPosition;
        Apply();
    }

    protected override void OnFrame() => Apply();

    void Apply()
    {
        float a = Camera.main?.Aspect ?? 1.3333f;
        float s = 1f + (a - 1.3333f) * scalingFactor;
        SceneObject.Transform.LocalScale = new System.Numerics.Vector3(s, s, s);
        SceneObject.Transform.LocalPosition = originalPosition + (1f + (a - 1.3333f) * aspectRatioXOffsetFactor) * new System.Numerics.Vector3(-1f, 0f, 0f);
    }
}

/*
 * Plays the opening of a loot box and keeps the chest counters and buttons in step with the
 * inventory. The static OpenLootBox takes a box, fills the cards through Init, which leaves them
 * hidden, and starts a timeline that activates them one by one; activating a card is what plays
 * its reveal. For a skin paid out as gems the card waits a second before releasing them, and
 * disabling the card, changing the box or destroying the screen releases them sooner. The chest
 * menus poll ShopData on every frame. ChestArt defines the animations under the names the screen
 * queues.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Brakmor;
using Skin = Brakmor.Skin;
using Ironvale.Engine;

/// <summary>
/// The full-screen chest opening: the chest shakes and opens, then the box's four rewards are revealed one card at a
/// time. The rewards were granted when the box was opened; the cards only show them.
/// </summary>
public class OpenLootBoxScreen : Component
{
    public const string ASSET = "OpenLootBox";
    public const int SORT_ORDER = 70;
    /// <summary>Real seconds from the open trigger to the chest's shake, and from there to each card's reveal.</summary>
    public const float SHAKE_AT = 0.35f, FIRST_CARD_AT = 2.1f, CARD_STEP = 0.45f;

    public LootBoxData.LootBox? lootBox;
    public BBUIButton? openNext, openNextOnOpenScreen, buyMore;
    public SceneObject? items, openMenu;
    public Animator? openChestAnimator;
    public SkeletonGraphic? chestAnimator;
    public Text? inventoryCount, inventoryCountOnMainLootBoxMenu;
    /// <summary>What the opening's timeline queued on the chest, in order.</summary>
    public readonly List<(int track, string animation, bool loop, float delay)> queued = new();

    /// <summary>
    /// The running timeline, kept so that opening another box on the same screen can stop it first.
    /// </summary>
    Routine? opening;

    /// <summary>
    /// Searches the scene on each call; a hidden or destroyed screen does not count, and null means
    /// none is showing.
    /// </summary>
    public static OpenLootBoxScreen? Active =>
        SceneObject.FindObjectsOfType<OpenLootBoxScreen>().FirstOrDefault(s => !s.IsDestroyed && s.SceneObject.ActiveInHierarchy);

    /// <summary>
    /// Brings up the screen without a box, or does nothing when one is already showing. OnEnable
    /// hides openMenu, which stays off until the static OpenLootBox switches it on.
    /// </summary>
    public static void Show(bool openBox)
    {
        Debug.Log("Show");
        if (Active != null) return;
        Create().SceneObject.SetActive(true);
    }

    public static bool IsShowing() => Active != null;

    /// <summary>
    /// Templates are registered before the lookup. The ! operators check nothing at run time, so
    /// the template must exist and carry this component.
    /// </summary>
    static OpenLootBoxScreen Create()
    {
        ShopScene.RegisterTemplates();
        var obj = SceneObject.Instantiate(Templates.Get(ASSET)!);
        return obj.GetComponent<OpenLootBoxScreen>()!;
    }

    /// <summary>Shows a box the loot-box store has just opened.</summary>
    public static void OpenLootBox(LootBoxData.LootBox lootBox)
    {
        // Without a current world the call ends before it touches the box, so onScreen keeps its
        // value.
        if (!World.HasCurrent) return;
        var screen = Active ?? Create();
        RewardEffects.PlaySound("Open_Chest_key_turn", Vector3.Zero, 128, SoundSeam.MIXER_DEFAULT);
        // The box shown before ("open next"): what its cards have not flown yet lands now.
        if (screen.lootBox != lootBox) screen.lootBox?.ReleaseAllGems();
        screen.lootBox = lootBox;
        lootBox.onScreen = true;
        screen.SceneObject.SetActive(true);
        // Has to follow the activation above, because OnEnable hides openMenu and would undo this.
        screen.openMenu?.SetActive(true);
        // Passing true includes inactive cards; the cards are hidden until their reveal, so they
        // would be missed without it.
        var cards = screen.SceneObject.GetComponentsInChildren<ChestItemCard>(true);
        for (int i = 0; i < cards.Count; i++)
        {
            // Cards and rewards are paired by position. With three rewards and four cards the last
            // card gets null, and its reveal then does nothing when the timeline activates it.
            if (i < lootBox.items.Count) cards[i].Init(lootBox.items[i], i);
            else cards[i].Init(null, i);
        }
        screen.openChestAnimator?.SetTrigger("open");
        screen.queued.Clear();
        if (screen.chestAnimator != null && screen.chestAnimator.IsValid)
        {
            var g = screen.chestAnimator;
            // "opening2" leaves the lid turned, the glow on and the lock gone, and "stand" only
            // moves the body, so the setup pose has to put those back before the next opening.
            g.Skeleton.SetToSetupPose();
            g.AnimationState.ClearTrack(0);
            g.AnimationState.AddAnimation(0, "stand", true, 0f);
            // Applying the animation with zero time elapsed poses the closed chest now instead of
            // on a later frame.
            g.AnimationState.Update(0f);
            g.AnimationState.Apply(g.Skeleton);
            g.Skeleton.UpdateWorldTransform();
        }
        // A timeline left over from the previous box would go on activating these same cards on
        // its own clock.
        screen.StopRoutine(screen.opening);
        screen.opening = screen.StartRoutine(screen.Opening(cards));
    }

    // The screen's "open" animation: the chest shakes and opens, then the cards pop in one after another.
    IEnumerator Opening(List<ChestItemCard> cards)
    {
        float t = 0f;
        bool shaken = false;
        int revealed = 0;
        // Runs until the last card is shown. With no cards it ends at once, and the chest does not
        // shake either.
        while (revealed < cards.Count)
        {
            yield return null;
            // Unscaled time keeps the opening moving while Time.timeScale is 0, as it is under the
            // pause menu.
            t += Time.unscaledDeltaTime;
            if (!shaken && t >= SHAKE_AT)
            {
                shaken = true;
                StartChestAnimation();
            }
            // Times count from the start of the routine: cards 0 to 3 are due at 2.1, 2.55, 3.0
            // and 3.45 seconds. The inner loop catches up after a long frame, so a jump to 2.6
            // reveals cards 0 and 1 together.
            while (revealed < cards.Count && t >= FIRST_CARD_AT + revealed * CARD_STEP)
                cards[revealed++].SceneObject.SetActive(true);
        }
    }

    /// <summary>
    /// Only asks LootBoxData to open a box; displaying one is the work of the static overload that
    /// takes it.
    /// </summary>
    public void OpenLootBox() => LootBoxData.OpenLootBox();

    /// <summary>Ten free chests: a developer tool only.</summary>
    public void BuyLootBoxes()
    {
        if (!World.Current.DeveloperMode) return;
        ShopData.GiveItem(ShopData.Item.BASIC_LOOT_BOX, 10, true);
    }

    public void StartChestAnimation()
    {
        // Recorded before the check for a usable skeleton, so the list is filled even when there
        // is no chest to animate. Keep these entries equal to the AddAnimation calls below; the
        // names must exist in the skeleton, as they do in ChestArt.Build.
        queued.Add((0, "shake", false, 0f));
        queued.Add((0, "opening2", false, 1f));
        if (chestAnimator == null || !chestAnimator.IsValid) return;
        chestAnimator.AnimationState.AddAnimation(0, "shake", false, 0f);
        chestAnimator.AnimationState.AddAnimation(0, "opening2", false, 1f);
    }

    /// <summary>
    /// Destroying the screen leads to OnDestroy, which releases whatever gems the box still holds.
    /// </summary>
    public void Close()
    {
        RewardEffects.PlaySound("BUTTON_Spring_Press_mono", Vector3.Zero, 128, SoundSeam.MIXER_DEFAULT);
        SceneObject.Destroy(SceneObject);
    }

    protected override void OnEnable() => openMenu?.SetActive(false);

    /// <summary>
    /// Covers cards that never reached their own release, for example when the player closes the
    /// screen before they are revealed.
    /// </summary>
    protected override void OnDestroy() => lootBox?.ReleaseAllGems();

    /// <summary>
    /// Polls the inventory, so the buttons and counts follow a change from anywhere without being
    /// told. A text is assigned only when its string differs.
    /// </summary>
    protected override void OnFrame()
    {
        int n = ShopData.GetNumberOfItemInInventory(ShopData.Item.BASIC_LOOT_BOX);
        openNext?.SceneObject.SetActive(n > 0);
        openNextOnOpenScreen?.SceneObject.SetActive(n > 0);
        string count = n.ToString(CultureInfo.InvariantCulture);
        if (inventoryCount != null && inventoryCount.Text != count) inventoryCount.Text = count;
        if (inventoryCountOnMainLootBoxMenu != null && inventoryCountOnMainLootBoxMenu.Text != count) inventoryCountOnMainLootBoxMenu.Text = count;
    }
}

/// <summary>One reward card of the chest opening.</summary>
public class ChestItemCard : Component
{
    /// <summary>
    /// The reward shown, or null for an empty card. OnDisable clears it, so a card that was
    /// switched off needs Init before it can reveal again.
    /// </summary>
    public LootBoxData.LootBoxItem? item;
    /// <summary>
    /// Position of the card in the box; it selects the entry in the box's given list and the gems
    /// to release.
    /// </summary>
    public int index;
    /// <summary>
    /// Set by Init when there is a reward and cleared by the reveal, so one Init allows one reveal.
    /// </summary>
    public bool canGive;
    public SpellIcon? mainImage;
    public Text? amount, gemAmount, alreadyOwnedText;
    public SceneObject? skinOrItemPanel, gemPanel, skinPanel;
    public Animator? animator;
    public SceneObject? skinParentTransform;
    /// <summary>The reward's name line under the picture.</summary>
    public Text? caption;

    /// <summary>
    /// Non-null only while the "already owned" wait runs; OnDisable takes that as the sign that
    /// gems are still to be released.
    /// </summary>
    Routine? pending;
    /// <summary>The box whose held gems this card flies in once it says "already owned".</summary>
    LootBoxData.LootBox? heldBox;

    /// <summary>
    /// Resets the card, fills the panel that suits the reward and leaves the card inactive, ready
    /// for the timeline to activate it.
    /// </summary>
    public void Init(LootBoxData.LootBoxItem? item, int index)
    {
        // The wait is dropped before the card is deactivated below, so OnDisable finds nothing
        // pending and releases no gems during a refill.
        StopRoutine(pending);
        pending = null;
        heldBox = null;
        CancelInvoke();
        this.index = index;
        // Undoes the 0.7 dimming an owned skin left on the card.
        SetPanelAlpha(1f);
        skinOrItemPanel?.SetActive(false);
        skinPanel?.SetActive(false);
        alreadyOwnedText?.SceneObject.SetActive(false);
        gemPanel?.SetActive(false);
        if (caption != null) caption.Text = "";
        // A null item, or a SKIN reward whose skin is null, matches no case and leaves the panels
        // hidden and the caption empty.
        switch (item?.lootType)
        {
            case LootBoxData.LootBoxItem.LootType.SKIN when item.skin != null:
                skinPanel?.SetActive(true);
                DressSkin(item.skin);
                if (caption != null) caption.Text = item.skin.title;
                break;
            case LootBoxData.LootBoxItem.LootType.ITEM:
                if (mainImage != null)
                {
                    mainImage.item = item.itemType;
                    mainImage.image = ShopData.GetItemData(item.itemType)?.image ?? "";
                }
                if (amount != null) amount.Text = "1";
                skinOrItemPanel?.SetActive(true);
                if (caption != null) caption.Text = ItemShop.Translated(ShopData.GetItemData(item.itemType)?.title ?? "");
                break;
            case LootBoxData.LootBoxItem.LootType.GEM:
                if (gemAmount != null) gemAmount.Text = item.amount.ToString(CultureInfo.InvariantCulture);
                gemPanel?.SetActive(true);
                if (caption != null) caption.Text = Localization.Get("lb_gems");
                break;
        }
        // Deactivating comes before the two assignments below: on a card that was active it runs
        // OnDisable, which sets item to null and would wipe the new reward.
        SceneObject.SetActive(false);
        this.item = item;
        canGive = item != null;
    }

    /// <summary>
    /// Shows the one figure whose object name equals the skin's unit, ignoring case, and dresses
    /// it. The others are hidden; if no name matches, no figure is shown.
    /// </summary>
    void DressSkin(Skin skin)
    {
        if (skinParentTransform == null) return;
        string kind = skin.unit.ToString().ToLowerInvariant();
        // Inactive figures are included because an earlier call may have hidden the one needed
        // now.
        foreach (var g in skinParentTransform.GetComponentsInChildren<SkeletonGraphic>(true))
        {
            Debug.Log(g.SceneObject.Name.ToLowerInvariant() + " " + kind);
            bool match = string.Equals(g.SceneObject.Name, kind, StringComparison.OrdinalIgnoreCase);
            g.SceneObject.SetActive(match);
            if (match) SkinPreview.Dress(g, skin, 10, false);
        }
    }

    /// <summary>
    /// Applies only to panels that carry a CanvasGroup; the gem panel is not among them.
    /// </summary>
    void SetPanelAlpha(float a)
    {
        var group = skinOrItemPanel?.GetComponent<CanvasGroup>();
        if (group != null) group.Alpha = a;
        var skinGroup = skinPanel?.GetComponent<CanvasGroup>();
        if (skinGroup != null) skinGroup.Alpha = a;
    }

    /// <summary>False when the box turned this skin into gems because the player owned it already.</summary>
    bool GrantedAsDrawn()
    {
        var box = SceneObject.GetComponentInParent<OpenLootBoxScreen>()?.lootBox;
        // A missing box or an index past the end of the list counts as granted. With given =
        // [true, false], card 1 returns false and card 3 returns true.
        return box == null || index >= box.given.Count || box.given[index];
    }

    // The reveal.
    protected override void OnEnable()
    {
        // A card activated before Init, or given no reward, stays silent and still.
        if (item == null || !canGive) return;
        // The chest's own sound belongs to the first card only, so it plays once per opening.
        if (index == 0) RewardEffects.PlaySound("Open_Chest_After_Open", Vector3.Zero, 128, SoundSeam.MIXER_DEFAULT);
        RewardEffects.PlaySound("pop_sparkle", Vector3.Zero, 128, SoundSeam.MIXER_DEFAULT);
        animator?.SetTrigger("reveal");
        // The card starts at 0.4 of its size and grows to full size in 0.3 seconds; the OutBack
        // ease carries it slightly past 1 before it settles.
        SceneObject.Transform.LocalScale = new Vector3(0.4f, 0.4f, 1f);
        Tween.Scale(SceneObject.Transform, 1f, 0.3f).SetEase(Ease.OutBack).SetUpdate(true).SetTarget(SceneObject.Transform);
        if (item.lootType == LootBoxData.LootBoxItem.LootType.SKIN && !GrantedAsDrawn())
        {
            // Remembered now, so the later release goes to the box this card was revealed for.
            heldBox = SceneObject.GetComponentInParent<OpenLootBoxScreen>()?.lootBox;
            pending = StartRoutine(AfterRealSeconds(1f));
        }
        canGive = false;
    }

    IEnumerator AfterRealSeconds(float seconds)
    {
        float waited = 0f;
        while (waited < seconds)
        {
            yield return null;
            waited += Time.unscaledDeltaTime;
        }
        // Cleared before the payout, so that disabling the card afterwards does not release the
        // same gems again.
        pending = null;
        DelayedAlreadyOwnedSkin();
    }

    /// <summary>An owned skin was paid out as its gem price: the card says so.</summary>
    public void DelayedAlreadyOwnedSkin()
    {
        // The item is gone if the card was disabled in the meantime; OnDisable has then already
        // dealt with a pending release.
        if (IsDestroyed || item?.skin == null)
        {
            Debug.Log("Didn't get to give item to user");
            return;
        }
        if (gemAmount != null) gemAmount.Text = item.skin.cost.ToString(CultureInfo.InvariantCulture);
        gemPanel?.SetActive(true);
        // The skin's price flies from this card into the counter.
        heldBox?.ReleaseGems(index, gemPanel ?? SceneObject);
        // Forgetting the box makes a second call change only the card's looks, with no second
        // release.
        heldBox = null;
        alreadyOwnedText?.SceneObject.SetActive(true);
        SetPanelAlpha(0.7f);
    }

    protected override void OnDisable()
    {
        // The card went away during the wait, so the gems are released now, with no origin because
        // the card is no longer there to fly from.
        if (pending != null)
        {
            StopRoutine(pending);
            pending = null;
            Debug.Log("Just give them the item cause something happened");
            heldBox?.ReleaseGems(index, null);
        }
        heldBox = null;
        item = null;
    }
}

/// <summary>The shop's chest tab: chests held, the star chests to collect, and the open button.</summary>
public class ChestMenu : Component
{
    public Text? lootBoxCount, numberOfStars;
    public SceneObject? collectStarChestsPanel, buyChestsPanel, openChestsPanel;
    public BBUIButton? openNextLootBox;

    protected override void OnFrame()
    {
        int n = ShopData.GetNumberOfItemInInventory(ShopData.Item.BASIC_LOOT_BOX);
        int s = LootBoxData.GetNumberOfStarChestsToCollect();
        string count = n.ToString(CultureInfo.InvariantCulture);
        if (lootBoxCount != null && lootBoxCount.Text != count) lootBoxCount.Text = count;
        collectStarChestsPanel?.SetActive(s > 0);
        string stars = s.ToString(CultureInfo.InvariantCulture) + " x";
        if (numberOfStars != null && numberOfStars.Text != stars) numberOfStars.Text = stars;
        if (openNextLootBox != null)
        {
            bool pressable = n > 0;
            // The face colour is this menu's only memory of having switched the button off, so it
            // must be read before it is repainted below. When the count goes from 0 to 1, the face
            // is still grey, the button is enabled once and then painted green; on later frames a
            // button switched off elsewhere is left alone.
            var face = Ui.FaceOf(openNextLootBox);
            // The grey face marks a button this menu switched off (the kit also switches it off while it plays).
            bool wasOff = face != null && face.Color == Ui.PanelLightColor;
            if (!pressable) openNextLootBox.Interactable = false;
            else if (wasOff) openNextLootBox.Interactable = true;
            if (face != null) face.Color = pressable ? Ui.Green : Ui.PanelLightColor;
        }
        buyChestsPanel?.SetActive(n == 0);
        openChestsPanel?.SetActive(n > 0);
    }

    public void OpenLootBox() => LootBoxData.OpenLootBox();

    public void CollectStarChests() => LootBoxData.CollectStarChests();
}

/// <summary>Shows a part and the number of chests held while any are held.</summary>
public class ChestInventoryCount : Component
{
    public SceneObject? partToHide;
    public Text? inventory;

    protected override void OnFrame()
    {
        int n = ShopData.GetNumberOfItemInInventory(ShopData.Item.BASIC_LOOT_BOX);
        // At zero the part is hidden, but the text below is still brought up to date.
        partToHide?.SetActive(n > 0);
        string s = n.ToString(CultureInfo.InvariantCulture);
        if (inventory != null && inventory.Text != s) inventory.Text = s;
    }
}

/// <summary>Shows its content while any chest is held.</summary>
public class HideOrShowOpenChest : Component
{
    public SceneObject? contentToShow;

    protected override void OnFrame() =>
        contentToShow?.SetActive(ShopData.GetNumberOfItemInInventory(ShopData.Item.BASIC_LOOT_BOX) > 0);
}

/// <summary>A closed treasure chest: a wooden box with iron bands and a gold lock.</summary>
public sealed class ChestIcon : VectorIcon
{
    public override void DrawUi(UiDrawContext context)
    {
        if (!BeginIcon(context)) return;
        // Painted back to front, so later shapes cover earlier ones. The lighter wood sits 4 units
        // inside the dark shape on the lid, which leaves a dark rim, and the lock spans 46 to 66,
        // across the seam at 58.
        Poly(ChestArt.WoodDark, (8, 14), (92, 14), (92, 58), (8, 58));
        Poly(ChestArt.Wood, (12, 18), (88, 18), (88, 54), (12, 54));
        Poly(ChestArt.WoodDark, (6, 58), (94, 58), (88, 86), (50, 94), (12, 86));
        Poly(ChestArt.Wood, (11, 61), (89, 61), (84, 82), (50, 89), (16, 82));
        Poly(ChestArt.Iron, (20, 14), (30, 14), (30, 90), (20, 88));
        Poly(ChestArt.Iron, (70, 14), (80, 14), (80, 88), (70, 90));
        Poly(Ui.Gold, (41, 46), (59, 46), (59, 66), (41, 66));
        Disc(ChestArt.WoodDark, 50, 56, 3.5f);
    }
}

/// <summary>The chest's skeleton: a box and a lid on a hinge, with its "stand", "shake" and "opening2" animations.</summary>
public static class ChestArt
{
    public static readonly Color Wood = Color.Hex("#b07a4a"), WoodDark = Color.Hex("#6e4a2f"), Iron = Color.Hex("#5a6270"), Glow = Color.Hex("#fff1b0");
    static readonly Color Ink = Color.Hex("#141821");

    /// <summary>
    /// Built once and shared by later callers, so a change made to the returned data shows for all
    /// of them.
    /// </summary>
    static SkeletonData? data;

    public static SkeletonData Build()
    {
        if (data != null) return data;
        var d = new SkeletonData { Name = "Chest" };
        d.AddBone("root");
        // The lid and the light hang from the body, so they follow its bobbing and shaking. The
        // lid's offset (-1.1, 1.25) is the top left corner of the box polygon below; move both
        // together.
        d.AddBone("body", "root", 0f, 0f);
        d.AddBone("lid", "body", -1.1f, 1.25f);
        d.AddBone("light", "body", 0f, 1.3f);
        // Starts without a visible attachment; the "opening2" timeline switches the glow on by
        // name.
        Slot(d, "glow", "light", new CircleAttachment("glow", Vector2.Zero, 1.5f) { Fill = Glow.WithAlpha(0.55f) }, shown: false);
        Slot(d, "box", "body", Poly("box", [new(-1.1f, 0f), new(1.1f, 0f), new(1.1f, 1.25f), new(-1.1f, 1.25f)], WoodDark));
        Slot(d, "plank", "body", Poly("plank", [new(-0.98f, 0.1f), new(0.98f, 0.1f), new(0.98f, 1.15f), new(-0.98f, 1.15f)], Wood, 0f));
        Slot(d, "bandLeft", "body", Poly("bandLeft", [new(-0.8f, 0f), new(-0.55f, 0f), new(-0.55f, 1.25f), new(-0.8f, 1.25f)], Iron));
        Slot(d, "bandRight", "body", Poly("bandRight", [new(0.55f, 0f), new(0.8f, 0f), new(0.8f, 1.25f), new(0.55f, 1.25f)], Iron));
        // The lid's points are relative to its hinge at the back top corner.
        Slot(d, "lid", "lid", Poly("lid", [new(-0.05f, 0f), new(2.25f, 0f), new(2.1f, 0.55f), new(1.1f, 0.75f), new(0.1f, 0.55f)], WoodDark));
        Slot(d, "lidPlank", "lid", Poly("lidPlank", [new(0.1f, 0.08f), new(2.1f, 0.08f), new(1.98f, 0.48f), new(1.1f, 0.64f), new(0.22f, 0.48f)], Wood, 0f));
        Slot(d, "lidBandLeft", "lid", Poly("lidBandLeft", [new(0.3f, 0f), new(0.55f, 0f), new(0.55f, 0.66f), new(0.3f, 0.6f)], Iron));
        Slot(d, "lidBandRight", "lid", Poly("lidBandRight", [new(1.65f, 0f), new(1.9f, 0f), new(1.9f, 0.6f), new(1.65f, 0.66f)], Iron));
        Slot(d, "lock", "body", Poly("lock", [new(-0.2f, 0.7f), new(0.2f, 0.7f), new(0.2f, 1.2f), new(-0.2f, 1.2f)], Ui.Gold));

        // Timelines address bones and slots by index, so these lookups must come after everything
        // has been added.
        int body = d.FindBone("body")!.Index, lid = d.FindBone("lid")!.Index;
        int glow = d.FindSlot("glow")!.Index, lockSlot = d.FindSlot("lock")!.Index;
        // Starts and ends at height 0, so the looping "stand" joins without a jump.
        var bob = new TranslateTimeline(body).Add(0f, 0f, 0f, CurveKind.Smooth).Add(0.8f, 0f, 0.06f, CurveKind.Smooth).Add(1.6f, 0f, 0f);
        d.AddAnimation(new Animation("stand", 1.6f, [bob], []));
        var wobble = new RotateTimeline(body);
        // Nine keys 0.075 seconds apart fill the 0.6 seconds of "shake". The sign alternates and
        // the swing shrinks: -7, 6.3, -5.6 and so on to 2.1 at key 7; key 8 is forced to 0 so the
        // chest ends upright.
        for (int i = 0; i <= 8; i++) wobble.Add(i * 0.075f, i == 8 ? 0f : (i % 2 == 0 ? -7f : 7f) * (1f - i / 10f), CurveKind.Smooth);
        var hop = new TranslateTimeline(body).Add(0f, 0f, 0f).Add(0.3f, 0f, 0.15f, CurveKind.Smooth).Add(0.6f, 0f, 0f);
        d.AddAnimation(new Animation("shake", 0.6f, [wobble, hop], []));
        // The lid swings past its resting angle, to 118 degrees at 0.35 seconds, then drops back
        // to 105.
        var open = new RotateTimeline(lid).Add(0f, 0f, CurveKind.Smooth).Add(0.35f, 118f, CurveKind.Smooth).Add(0.5f, 105f);
        // A null name means nothing is shown in the slot. The lock disappears at 0.05 seconds and
        // the glow appears at 0.12, while the lid is still rising.
        var light = new AttachmentTimeline(glow).Add(0f, null).Add(0.12f, "glow");
        var unlocked = new AttachmentTimeline(lockSlot).Add(0f, "lock").Add(0.05f, null);
        d.AddAnimation(new Animation("opening2", 0.5f, [open, light, unlocked], []));
        // Stored only once complete, so a build that throws leaves the cache empty and the next
        // call starts again.
        return data = d;
    }

    /// <summary>
    /// An outline of 0 is passed for the planks, which lie inside a darker shape that already has
    /// one.
    /// </summary>
    static PolygonAttachment Poly(string name, Vector2[] pts, Color fill, float outline = 0.07f) =>
        new(name, pts) { Fill = fill, Outline = Ink, OutlineWidth = outline };

    /// <summary>
    /// The attachment is registered even when shown is false; the slot merely starts empty, and a
    /// timeline can still bring the attachment in by name.
    /// </summary>
    static void Slot(SkeletonData d, string name, string bone, Attachment a, bool shown = true)
    {
        d.AddSlot(name, bone, shown ? a.Name : null);
        d.AddAttachment(name, a.Name, a);
    }

    internal static void ResetForTests() => data = null;
}

/*
 * Runs two skin screens on which the player previews, buys and equips skins. On the skin tab,
 * SkinShop.SelectUnit fills the cards of one kind and ends in SelectSkin, which hands the skin to
 * SelectedSkinPanel and to that kind's preview. The panel's buy and equip clicks write to SkinData
 * and then call SelectUnit again, so the tab is redrawn from the stored state. The simpler screen
 * follows the same loop through SelectSkinMenu.ShowSkinSelection, which its cards call after a
 * change. Both screens dress their skeletons through SkinPreview.Dress.
 */
using System.Globalization;
using System.Numerics;
using Brakmor;
using Skin = Brakmor.Skin;
using Ironvale.Engine;

/// <summary>Dresses a menu skeleton as a unit kind wearing a skin, by the kind's own slot rules.</summary>
public static class SkinPreview
{
    /// <summary>The unit template of a kind: from the pools when they are built, else straight from the packaged asset.</summary>
    public static Unit? Template(Unit.Type kind) =>
        (AssetCache.GetUnitPrefab(kind) ?? AssetCache.GetUnitPrefabForArmory(kind.ToString()))?.GetComponent<Unit>();

    /// <summary>False (logged) when the kind's template or the graphic's skeleton is missing.</summary>
    public static bool Dress(SkeletonGraphic graphic, Skin skin, int level, bool randomStart)
    {
        var kind = Skin.GetTypeFromSkinnableUnit(skin.unit);
        var unit = Template(kind);
        if (unit == null)
        {
            Debug.Log("Couldn't load prefab for: " + skin);
            return false;
        }
        // A skeleton is built only for a graphic that has none. One that already carries a
        // skeleton keeps it, so a caller that moves a graphic to another kind swaps SkeletonData
        // itself first, as SelectedSkinPanel does.
        if (graphic.SkeletonData == null && UnitArt.HasSkeleton(kind)) graphic.SkeletonData = UnitArt.Build(kind);
        if (!graphic.IsValid)
        {
            Debug.Log("Skeleton is not ready");
            return false;
        }
        var sk = graphic.Skeleton;
        // The skin and pose are reset before anything is put on, because the same skeleton is
        // dressed again and again and gear from the last skin would otherwise carry over.
        sk.SetSkin(SkeletonData.DefaultSkinName);
        sk.SetToSetupPose();
        UnitArt.ApplySide(sk, 1);
        // The template unit decides which slots show for this skin and level, so the preview
        // follows the same rules as the kind itself. This has to come after the reset above, which
        // would undo it.
        unit.SetSlotsForSkinSelect(sk, skin, level);
        var stands = UnitArt.Animations(kind).Stand;
        if (stands.Length > 0)
        {
            var entry = graphic.AnimationState.SetAnimation(0, stands[0], true);
            // A start somewhere in the first second keeps previews that stand side by side from
            // moving in step.
            if (randomStart) entry.TrackTime = Rand.Range(0f, 1f);
        }
        // A step of zero time followed by Apply poses the skeleton at once, so the figure is right
        // without waiting for the next frame's update.
        graphic.AnimationState.Update(0f);
        graphic.AnimationState.Apply(sk);
        sk.UpdateWorldTransform();
        return true;
    }
}

/// <summary>A gear picture (one skeleton attachment) fitted into a UI rectangle.</summary>
public sealed class AttachmentImage : Graphic
{
    public Attachment? sprite;

    /// <summary>
    /// The picture takes no pointer hits, so it does not block clicks meant for the card's button.
    /// </summary>
    public AttachmentImage() => RaycastTarget = false;

    public override void DrawUi(UiDrawContext ctx)
    {
        if (sprite == null || !SkeletonDrawing.AttachmentBounds(sprite, out var min, out var max)) return;
        var r = RectTransform.Rect;
        var size = max - min;
        // An empty picture or rectangle is left out here, which also keeps the divisions for the
        // scale below away from zero.
        if (size.X <= 0 || size.Y <= 0 || r.Width <= 0 || r.Height <= 0) return;
        // A long thin piece (a pick, a spear) stands on the diagonal, where it fills the picture.
        float turn = Math.Max(size.X, size.Y) > 1.8f * Math.Min(size.X, size.Y) ? (size.X > size.Y ? 0.7854f : -0.7854f) : 0f;
        // Moves the middle of the attachment to the origin before turning it, so that it turns
        // about its own centre and can later be placed by the rectangle's centre alone.
        var fit = Matrix3x2.CreateTranslation(-(min + max) * 0.5f) * Matrix3x2.CreateRotation(turn);
        // The turned box has new bounds, so all four corners are sent through the transform and
        // their extremes collected. The start values are inverted so that the first corner
        // replaces both.
        Vector2 lo = new(float.MaxValue), hi = new(float.MinValue);
        foreach (var c in new[] { min, max, new Vector2(min.X, max.Y), new Vector2(max.X, min.Y) })
        {
            var p = Vector2.Transform(c, fit);
            lo = Vector2.Min(lo, p);
            hi = Vector2.Max(hi, p);
        }
        var span = hi - lo;
        // The tighter side sets the scale. A 40 by 30 piece in a 90 by 90 rectangle gets min(2.25,
        // 3) * 0.9 = 2.025 and is drawn 81 wide. A 100 by 20 piece is turned, spans about 84.9
        // both ways and gets 90 / 84.9 * 1.2, about 1.27; its bounds then pass the rectangle's
        // edges by a tenth on each side.
        float scale = Math.Min(r.Width / span.X, r.Height / span.Y) * (turn != 0f ? 1.2f : 0.9f);
        // These matrices act from left to right: centre and turn, scale, move to the rectangle's
        // centre, then go to the screen. Another order would scale or turn the offset as well.
        var m = fit * Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(r.Center) * RectTransform.ScreenMatrix;
        // Cloth drawn white takes the player's colour, as on the unit.
        var tint = Effective(ctx, sprite.Fill == Color.White ? Color * UnitArt.Friendly.Cloth : Color);
        if (tint.A == 0) return;
        SkeletonDrawing.DrawAttachment(ctx.List, sprite, m, tint);
    }
}

/// <summary>The skin tab: pick a unit kind, browse its skins cheapest first, buy with gems or special gems, equip.</summary>
public class SkinShop : Component
{
    public Skin.SkinableUnit selectedUnitToSkin = Skin.SkinableUnit.MINER;
    public SceneObject? selectedImage;
    public Text? selectedUnitTitle;
    public SelectedSkinPanel? selectedSkinPanel;
    public MainStatue? mainStatue;
    /// <summary>Draws <see cref="mainStatue"/>, a hidden copy of the battle statue, on the stage.</summary>
    public UiShapeMirror? statueView;
    /// <summary>
    /// The order matters: entry i belongs to the i-th UnitSkinDisplay found under this object, both
    /// here and in SetDisplaysToDefaultSkins.
    /// </summary>
    public Skin.SkinableUnit[] units = [Skin.SkinableUnit.MINER, Skin.SkinableUnit.ZUZUDIVARE, Skin.SkinableUnit.ARCHER, Skin.SkinableUnit.VOZIRERE, Skin.SkinableUnit.DUDOZEDI];
    public Dictionary<Skin.SkinableUnit, UnitSkinDisplay> unitsToDisplays = new();

    /// <summary>The kind now selected.</summary>
    public Skin.SkinableUnit SelectedUnit { get; private set; }

    protected override void OnEnable()
    {
        // The statue is made on the first enabling that has a view and is kept for later ones.
        if (mainStatue == null && statueView != null)
        {
            mainStatue = statueView.ShowPlayerStatue(SceneObject);
            if (mainStatue != null)
            {
                // Its income crown, at the stage's one size.
                mainStatue.SetUpgrades(mainStatue);
                mainStatue.Transform.LocalScale = mainStatue.BaseScale;
            }
        }
        var displays = SceneObject.GetComponentsInChildren<UnitSkinDisplay>(true);
        for (int i = 0; i < units.Length && i < displays.Count; i++)
        {
            var u = units[i];
            // Init also stores the kind in the display's unitType, which SelectUnit compares for
            // the star, so the displays are set up before SelectUnit is called below.
            displays[i].Init(SkinData.GetCurrentSkin(Skin.GetTypeFromSkinnableUnit(u)));
            unitsToDisplays[u] = displays[i];
            var b = displays[i].SceneObject.GetComponentInChildren<BBUIButton>(true);
            if (b != null)
            {
                // This runs at every enabling, so the old listeners go first; otherwise one click
                // would select the kind several times. The variable u is new in each pass, so each
                // button keeps its own kind.
                b.OnPointerClickCallBack_Completed.RemoveAllListeners();
                b.OnPointerClickCallBack_Completed.AddListener(() => SelectUnit(u));
            }
        }
        SelectUnit(selectedUnitToSkin);
    }

    /// <summary>
    /// Makes a kind the selected one and redraws the whole tab from SkinData. It also serves as the
    /// refresh after a purchase or a change of skin, so calling it again for the same kind is
    /// normal.
    /// </summary>
    public void SelectUnit(Skin.SkinableUnit u)
    {
        SelectedUnit = u;
        var t = Skin.GetTypeFromSkinnableUnit(u);
        // The pictures under selectedImage are found by object name, which has to be the kind's
        // name in lower case, such as "miner" for MINER.
        string lower = t.ToString().ToLowerInvariant();
        if (selectedImage != null)
            foreach (var child in selectedImage.Children)
                child.SetActive(child.Name == lower);
        foreach (var (_, display) in unitsToDisplays) display.SetSelected(display.unitType == u);
        if (selectedUnitTitle != null) selectedUnitTitle.Text = u.ToString();

        var cards = SceneObject.GetComponentsInChildren<SkinCard>(true);
        // Every card is hidden first and only those that get a skin are shown again, so a kind
        // with fewer skins leaves no cards of the previous kind behind.
        foreach (var c in cards) c.SceneObject.SetActive(false);
        var skins = SkinData.GetSkins(t) ?? new List<Skin>();
        // Sorts by the gem price alone; skins of equal price keep their order, since OrderBy is
        // stable. ToList has to run before the Clear below, because a lazy query would then read
        // the emptied list.
        var sorted = skins.OrderBy(s => s.cost).ToList();
        skins.Clear();
        skins.AddRange(sorted);
        var current = SkinData.GetCurrentSkin(t);
        for (int i = 0; i < skins.Count && i < cards.Count; i++)
        {
            var skin = skins[i];
            var card = cards[i];
            card.SceneObject.SetActive(true);
            var sprite = GetSpriteForSkin(t, skin);
            if (card.skinImage != null) card.skinImage.sprite = sprite;
            if (card.glow != null) card.glow.sprite = sprite;
            card.checkBox?.SceneObject.SetActive(skin.name == current.name);
            // SelectSkin finds the card to light by this field, so it is set before the call at
            // the end of this method.
            card.skin = skin;
            if (card.title != null) card.title.Text = skin.title;
            if (card.gemCost != null) card.gemCost.Text = skin.cost.ToString(CultureInfo.InvariantCulture);
            bool owned = SkinData.IsPurchased(t, skin.name);
            // A special price above zero replaces the gem price. With costSpecial 0 an unowned
            // skin shows its gem cost, with costSpecial 5 it shows only the 5, and an owned skin
            // shows neither.
            if (skin.costSpecial <= 0)
            {
                card.costDisplay?.SetActive(!owned);
                card.costSpecial?.SetActive(false);
            }
            else
            {
                card.costSpecial?.SetActive(!owned);
                if (card.specialCost != null) card.specialCost.Text = skin.costSpecial.ToString(CultureInfo.InvariantCulture);
                card.costDisplay?.SetActive(false);
            }
            var b = card.SceneObject.GetComponent<BBUIButton>();
            if (b != null)
            {
                // Cards are reused between kinds, so the listener for the skin shown before has to
                // go, or a click would select that one too.
                b.OnPointerClickCallBack_Completed.RemoveAllListeners();
                b.OnPointerClickCallBack_Completed.AddListener(() => SelectSkin(skin));
            }
        }
        SelectSkin(current);
        // Puts each preview back into the skin its kind wears, which ends the try-on of a skin
        // that was looked at but not equipped.
        SetDisplaysToDefaultSkins();
        if (mainStatue != null && !mainStatue.IsDestroyed) mainStatue.SetupSkinSash();
    }

    public void SelectSkin(Skin skin)
    {
        // Hidden cards are searched too and may still hold a skin of another kind, so the kind is
        // compared along with the name.
        foreach (var card in SceneObject.GetComponentsInChildren<SkinCard>(true))
            card.SetGlow(card.skin != null && card.skin.name == skin.name && card.skin.unit == skin.unit);
        selectedSkinPanel?.SelectSkin(skin);
        DisplaySkin(skin);
    }

    /// <summary>The preview of the skin's kind tries it on.</summary>
    public void DisplaySkin(Skin skin)
    {
        foreach (var display in SceneObject.GetComponentsInChildren<UnitSkinDisplay>(true))
            if (display.unitType == skin.unit) display.Init(skin);
    }

    /// <summary>
    /// "Default" here means the skin each kind wears now, read afresh from SkinData.
    /// </summary>
    public void SetDisplaysToDefaultSkins()
    {
        Debug.Log("Set up default skins");
        var displays = SceneObject.GetComponentsInChildren<UnitSkinDisplay>(true);
        for (int i = 0; i < units.Length && i < displays.Count; i++)
            displays[i].Init(SkinData.GetCurrentSkin(Skin.GetTypeFromSkinnableUnit(units[i])));
    }

    /// <summary>The gear picture that stands for a skin on its card.</summary>
    public static Attachment? GetSpriteForSkin(Unit.Type t, Skin skin)
    {
        // Picks the gear that stands for the kind. Kinds without a rule of their own take the
        // first list that is not empty, in the order helmet, bag, weapon, quiver, so a skin with
        // no helmet but a bag shows the bag.
        string[] list = t switch
        {
            Unit.Type.ZUZUDIVARE or Unit.Type.MINER => skin.weaponAttachments,
            Unit.Type.VOZIRERE => skin.arrowAttachments,
            Unit.Type.DUDOZEDI => skin.helmetAttachments,
            _ => new[] { skin.helmetAttachments, skin.bagAttachments, skin.weaponAttachments, skin.quiverAttachments }.FirstOrDefault(l => l.Length > 0) ?? [],
        };
        // The last attachment of the list is the one pictured. An empty list or a blank last entry
        // gives null, and AttachmentImage then draws nothing.
        if (list.Length == 0 || string.IsNullOrEmpty(list[^1])) return null;
        return AssetCache.GetWeaponAndArmorSprite(list[^1]);
    }

    public void BackButton() => StartRoutine(LoadingScreen.LoadLevel(LoadingScreen.previousLevel ?? "MainMenu", false, 0.25f));
}

/// <summary>A unit kind's preview on the skin tab, with the star of the selected kind.</summary>
public class UnitSkinDisplay : Component
{
    public SkeletonGraphic? skeleton;
    public SceneObject? selectedStar;
    public Skin.SkinableUnit unitType;
    /// <summary>The skin the preview wears now.</summary>
    public Skin? shown;

    public void Init(Skin skin)
    {
        Debug.Log("Setup: " + skin);
        // Sets the kind this preview stands for, by which SkinShop matches it when it shows the
        // star or tries on a skin.
        unitType = skin.unit;
        shown = skin;
        if (skeleton != null) SkinPreview.Dress(skeleton, skin, 10, true);
    }

    public void SetSelected(bool v) => selectedStar?.SetActive(v);
}

/// <summary>One skin of the selected kind: its gear picture, price and the equipped mark.</summary>
public class SkinCard : Component
{
    public AttachmentImage? skinImage, glow;
    public Skin? skin;
    public Image? checkBox;
    public SceneObject? costDisplay, costSpecial;
    public Text? gemCost, specialCost, title;
    /// <summary>The frame lit around the selected card.</summary>
    public SceneObject? glowFrame;

    public void SetGlow(bool on)
    {
        glow?.SceneObject.SetActive(on);
        glowFrame?.SetActive(on);
    }
}

/// <summary>The selected skin's details: title, perk lines, its gear, and buy or equip.</summary>
public class SelectedSkinPanel : Component
{
    public Text? title;
    public SceneObject? descriptionTransform;
    public SkeletonGraphic? displayItemSkeleton;
    public Skin? selectedSkin;
    public Skin.SkinableUnit selectedUnit;
    public BBUIButton? equipButton, buyButton;
    public SceneObject? costDisplay, costSpecialObj;
    public Text? cost, costSpecail;
    public SkinShop? skinShop;
    public SceneObject? noEquipDuringActiveGame;
    /// <summary>Shown for an owned skin that is already worn.</summary>
    public SceneObject? equippedNotice;

    /// <summary>
    /// Shows one skin and rewires both buttons for it. The state is set as for an unowned skin
    /// first and then corrected when the skin is owned, so the order of the steps below matters.
    /// </summary>
    public void SelectSkin(Skin skin)
    {
        var t = Skin.GetTypeFromSkinnableUnit(skin.unit);
        Debug.Log("Select skin: " + skin);
        selectedSkin = skin;
        selectedUnit = skin.unit;
        if (title != null) title.Text = skin.title;

        var lines = skin.description.Split('\n');
        var boxes = descriptionTransform?.GetComponentsInChildren<SkinDescriptionBox>(true) ?? new();
        for (int i = 0; i < boxes.Count; i++)
        {
            // Splitting an empty description still gives one empty line, so the length is checked
            // as well to keep the first box hidden.
            bool used = i < lines.Length && skin.description.Length > 0;
            boxes[i].SceneObject.SetActive(used);
            if (used && boxes[i].description != null) boxes[i].description!.Text = lines[i];
        }

        equipButton?.SceneObject.SetActive(false);
        buyButton?.SceneObject.SetActive(true);
        bool special = skin.costSpecial > 0;
        costDisplay?.SetActive(!special);
        costSpecialObj?.SetActive(special);
        // The listeners added below capture the skin shown now. Without this removal a click would
        // also buy or equip skins that were selected earlier.
        equipButton?.OnPointerClickCallBack_Completed.RemoveAllListeners();
        buyButton?.OnPointerClickCallBack_Completed.RemoveAllListeners();
        bool owned = SkinData.IsPurchased(t, skin.name);
        bool worn = SkinData.GetCurrentSkin(t).name == skin.name;
        equippedNotice?.SetActive(owned && worn);
        if (owned)
        {
            costDisplay?.SetActive(false);
            costSpecialObj?.SetActive(false);
            buyButton?.SceneObject.SetActive(false);
            // A skin that is owned and worn gets neither button, only the notice.
            if (!worn && equipButton != null)
            {
                equipButton.SceneObject.SetActive(true);
                equipButton.OnPointerClickCallBack_Completed.AddListener(() =>
                {
                    SkinData.SetSkin(t, skin.name, true);
                    // Leads back into this panel through SkinShop.SelectSkin, so the skin has to
                    // be stored before the call for the button and notice to come out right.
                    skinShop?.SelectUnit(skin.unit);
                });
            }
        }
        else
        {
            buyButton?.OnPointerClickCallBack_Completed.AddListener(() =>
            {
                // A refused purchase ends here and changes nothing; a successful one puts the skin
                // on at once.
                if (!SkinData.Purchase(t, skin.name, false)) return;
                SkinData.SetSkin(t, skin.name, true);
                skinShop?.SelectUnit(skin.unit);
            });
        }
        if (cost != null) cost.Text = skin.cost.ToString(CultureInfo.InvariantCulture);
        if (costSpecail != null) costSpecail.Text = skin.costSpecial.ToString(CultureInfo.InvariantCulture);

        if (displayItemSkeleton != null)
        {
            // Dress fills in only a missing skeleton, so a change of kind is handled here before
            // it is called.
            if (UnitArt.HasSkeleton(t) && displayItemSkeleton.SkeletonData != UnitArt.Build(t)) displayItemSkeleton.SkeletonData = UnitArt.Build(t);
            if (displayItemSkeleton.IsValid && SkinPreview.Dress(displayItemSkeleton, skin, 10, false))
            {
                // Dress has just started the stand animation; clearing its track leaves the gear
                // still in the pose already applied.
                displayItemSkeleton.AnimationState.ClearTrack(0);
                // Leaves only the gear on view: a slot whose attachment is not among the skin's
                // own, or that has none, becomes transparent, which hides the body.
                var own = new HashSet<string>(skin.GetAllSlotMappings().SelectMany(m => m.attachments));
                foreach (var slot in displayItemSkeleton.Skeleton.Slots)
                    if (slot.AttachmentName == null || !own.Contains(slot.AttachmentName)) slot.Color = Color.Clear;
            }
        }

        noEquipDuringActiveGame?.SetActive(false);
        // This comes last because it overrides the choice made above: in the battle scene the
        // equip button is hidden, and the notice takes its place for a skin that could otherwise
        // be put on.
        if (SceneManager.ActiveScene.Name == "Game")
        {
            equipButton?.SceneObject.SetActive(false);
            noEquipDuringActiveGame?.SetActive(owned && !worn);
        }
    }
}

/// <summary>One perk line of the selected skin; the lines stack from the top of their panel.</summary>
public class SkinDescriptionBox : Component
{
    public Text? description;
    public float lineHeight = 52f;

    /// <summary>
    /// Works out the line's place anew each frame, since SelectedSkinPanel switches boxes on and
    /// off with the length of the description.
    /// </summary>
    protected override void OnFrame()
    {
        var parent = SceneObject.Parent;
        var rt = SceneObject.GetComponent<RectTransform>();
        if (parent == null || rt == null) return;
        int row = 0;
        // Counts only the active perk lines that stand before this one, so hidden lines leave no
        // gap and other children of the panel take no row.
        foreach (var sibling in parent.Children)
        {
            if (sibling == SceneObject) break;
            if (sibling.ActiveSelf && sibling.GetComponent<SkinDescriptionBox>() != null) row++;
        }
        // Puts the line's anchored position at the middle of its row, measured downwards. With a
        // height of 52, row 0 lies at -26 and row 2 at -130.
        var at = new Vector2(rt.AnchoredPosition.X, -lineHeight * (row + 0.5f));
        // Writes only when the position differs, so a line already in place is not moved every
        // frame.
        if (!rt.AnchoredPosition.SameBits(at)) rt.AnchoredPosition = at;
    }
}

/// <summary>Marks the statue's sash of a full set.</summary>
public class SkinSash : Component { }

/// <summary>The simpler skin screen: a list of unit cards, each opening the list of its kind's skins.</summary>
public class SelectSkinMenu : Component
{
    public SceneObject? selectUnit, selectSkin;

    protected override void Start() => SkinData.Load();

    protected override void OnEnable() => BackToUnitSelectMenu();

    public void ShowSkinSelection(Unit unit)
    {
        selectUnit?.SetActive(false);
        selectSkin?.SetActive(true);
        if (selectSkin == null) return;
        var skins = SkinData.GetSkins(unit.prefabType) ?? new List<Skin>();
        var cards = selectSkin.GetComponentsInChildren<SelectSkinCard>(true);
        // Copies the first card until there is one for each skin: 3 cards and 5 skins make 2
        // copies. With no card at all there is nothing to copy, and the count check skips the
        // loop.
        while (cards.Count > 0 && cards.Count < skins.Count)
        {
            var copy = SceneObject.Instantiate(cards[0].SceneObject, cards[0].SceneObject.Parent);
            cards.Add(copy.GetComponent<SelectSkinCard>()!);
        }
        // Goes through all cards, not just the skins, so that cards left from a kind with more
        // skins are hidden.
        for (int i = 0; i < cards.Count; i++)
        {
            bool used = i < skins.Count;
            cards[i].SceneObject.SetActive(used);
            if (used)
            {
                // Each card needs the menu to redraw the list after a purchase or a selection; it
                // is set here because a copied card has to call this menu as well.
                cards[i].selectSkinMenu = this;
                cards[i].Setup(unit, skins[i]);
            }
        }
    }

    public void BackToUnitSelectMenu()
    {
        selectUnit?.SetActive(true);
        selectSkin?.SetActive(false);
    }
}

/// <summary>A unit kind's card on the simpler skin screen: its figure in the skin it wears.</summary>
public class SelectUnitToSkinCard : Component
{
    public SkeletonGraphic? skeleton;
    public SelectSkinMenu? selectSkinMenu;
    public string spineDefaultSkinForUnit = SkeletonData.DefaultSkinName;
    public string spineStandAnimation = "";
    public string unitType = "";
    public Unit? unit;
    public int slotLevelInRotation;

    protected override void Start()
    {
        skeleton ??= SceneObject.GetComponentInChildren<SkeletonGraphic>(true);
        if (skeleton != null && skeleton.IsValid)
        {
            skeleton.Skeleton.SetSkin(spineDefaultSkinForUnit);
            if (spineStandAnimation.Length > 0) skeleton.AnimationState.SetAnimation(0, spineStandAnimation, true);
        }
        // Steps the level at once and then every two seconds.
        InvokeRepeating(nameof(UpdateSlotLevel), 0f, 2f);
        var b = SceneObject.GetComponent<BBUIButton>();
        if (b != null)
        {
            b.OnPointerClickCallBack_Completed.RemoveAllListeners();
            // The unit is read at the click, not when the listener is added, so one assigned after
            // Start still works.
            b.OnPointerClickCallBack_Completed.AddListener(() => { if (unit != null) selectSkinMenu?.ShowSkinSelection(unit); });
        }
    }

    /// <summary>Steps the level shown in turn (0 to 3); the figure itself keeps the fully upgraded look.</summary>
    public void UpdateSlotLevel() => slotLevelInRotation = (slotLevelInRotation + 1) % 4;

    protected override void OnFrame()
    {
        if (unit == null || skeleton == null || !skeleton.IsValid) return;
        // Reads the worn skin anew each frame, so a skin equipped on the other list shows on this
        // figure without any message between the two.
        unit.SetSlotsForSkinSelect(skeleton.Skeleton, SkinData.GetCurrentSkin(unit.prefabType), 10);
    }
}

/// <summary>One skin on the simpler skin screen: select it when owned, else buy it.</summary>
public class SelectSkinCard : Component
{
    public SkeletonGraphic? skeleton;
    public BBUIButton? selectButton, buySkinButton;
    public SelectSkinMenu? selectSkinMenu;
    public Unit? unit;
    public Skin? skin;
    public Text? title, description, buySkinPrice;

    public void Setup(Unit unit, Skin skin)
    {
        this.unit = unit;
        this.skin = skin;
        Debug.Log("Set the skin as: " + SkeletonData.DefaultSkinName);
        if (skeleton != null) SkinPreview.Dress(skeleton, skin, 10, false);
        if (title != null) title.Text = skin.title;
        if (description != null) description.Text = skin.description;
        if (buySkinPrice != null) buySkinPrice.Text = skin.cost.ToString(CultureInfo.InvariantCulture);
        // This is the button on the card itself, apart from the select and buy buttons inside it.
        var own = SceneObject.GetComponent<BBUIButton>();
        // The worn skin leaves nothing to do: both buttons go and the card stops reacting.
        if (SkinData.GetCurrentSkin(unit.prefabType).name == skin.name)
        {
            selectButton?.SceneObject.SetActive(false);
            buySkinButton?.SceneObject.SetActive(false);
            if (own != null) own.Interactable = false;
            return;
        }
        // Cards are reused for other skins, so one that was switched off for a worn skin has to be
        // switched on again.
        if (own != null) own.Interactable = true;
        bool owned = SkinData.IsPurchased(unit.prefabType, skin.name);
        selectButton?.SceneObject.SetActive(owned);
        buySkinButton?.SceneObject.SetActive(!owned);
    }

    /// <summary>
    /// One tap does whichever step is open: an owned skin is put on, any other is bought.
    /// </summary>
    public void TapSkinButton()
    {
        if (unit == null || skin == null) return;
        if (SkinData.IsPurchased(unit.prefabType, skin.name)) SelectSkin();
        else BuySkin();
    }

    public void SelectSkin()
    {
        if (unit == null || skin == null) return;
        SkinData.SetSkin(unit.prefabType, skin.name, true);
        // Sets up every card again, since the skin worn until now has to get its select button
        // back.
        selectSkinMenu?.ShowSkinSelection(unit);
    }

    public void BuySkin()
    {
        if (unit == null || skin == null) return;
        SkinData.Purchase(unit.prefabType, skin.name, false);
        SkinData.SetSkin(unit.prefabType, skin.name, true); // refused when the purchase was
        selectSkinMenu?.ShowSkinSelection(unit);
    }
}

/*
 * Shows each value of AchievementsData.AchievementType as a card in a grid, with a count of the
 * unlocked ones. AchievementsMenu.Start loads the data, copies a template card per value, places
 * it and hands it its row through AchievementCard.Set, which picks texts and colours and gives the
 * AchievementBadge its picture name. The badge loads no image: it turns that name back into the
 * enum value and draws a medal from simple shapes. The enum value's name is thus the key to the
 * data, the localized texts and the picture. The daily-quest list at the end shares nothing with
 * the menu.
 */
using System.Globalization;
using System.Numerics;
using Ironvale.Engine;

/// <summary>The "Achievements" scene: one card per achievement, unlocked ones with their check mark.</summary>
public class AchievementsMenu : Component
{
    /// <summary>
    /// A card already in the scene, whose parent becomes the list. Without it Start stops after
    /// loading, with no cards made and the count text left as it was.
    /// </summary>
    public AchievementCard? achievementPrefab;
    /// <summary>Not used: the cards go under the template's parent.</summary>
    public RectTransform? achievementListTransform;
    /// <summary>The "unlocked of all" count over the list.</summary>
    public Text? unlockedCount;

    // Grid of the cards in the list, reference pixels.
    public int columns = 2;
    /// <summary>
    /// Place gives each card this size, and Start derives the list's height from the same numbers,
    /// so card and list sizes stay in step.
    /// </summary>
    public Vector2 cellSize = new(830, 170);
    public Vector2 spacing = new(30, 24);
    public float padding = 20f;

    protected override void Start()
    {
        // Must come first: the rows and unlocked states read in the loop come from this data.
        AchievementsData.Load();
        if (achievementPrefab == null) return;
        var template = achievementPrefab.SceneObject;
        var parent = template.Parent;
        var types = Enum.GetValues<AchievementsData.AchievementType>();
        int unlocked = 0;
        for (int i = 0; i < types.Length; i++)
        {
            string name = types[i].ToString();
            var card = SceneObject.Instantiate(template, parent).GetComponent<AchievementCard>()!;
            card.SceneObject.Name = name;
            // Scale and active state are set on the copy itself, so a card shows at full size even
            // if the template is scaled or hidden.
            card.Transform.LocalScale = Vector3.One;
            card.SceneObject.SetActive(true);
            Place(card, i);
            // Needs an entry in achievements under the name of each enum value, so a new value
            // needs its row too.
            var row = AchievementsData.achievements[name];
            bool isUnlocked = AchievementsData.IsUnlocked(name);
            if (isUnlocked) unlocked++;
            card.Set(row, isUnlocked);
        }
        // The template is no achievement, so it is hidden once the copies exist and leaves no
        // extra card in the list.
        template.SetActive(false);
        if (parent?.GetComponent<RectTransform>() is { } content)
        {
            // Division rounded up, so a half-filled last row counts; columns must be at least 1.
            // Five cards in 2 columns make (5 + 1) / 2 = 3 rows, and a height of 40 + 3 * 170 + 2
            // * 24 = 598. Only the height is changed; the width stays as laid out.
            int rows = (types.Length + columns - 1) / columns;
            content.SizeDelta = new Vector2(content.SizeDelta.X, padding * 2 + rows * cellSize.Y + (rows - 1) * spacing.Y);
        }
        if (unlockedCount != null)
            unlockedCount.Text = unlocked.ToString(CultureInfo.InvariantCulture) + " / " + types.Length.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Fills the grid row by row from the top left: with 2 columns, index 5 goes to column 1 of row
    /// 2.
    /// </summary>
    void Place(AchievementCard card, int index)
    {
        var rt = card.SceneObject.GetComponent<RectTransform>();
        if (rt == null) return;
        int col = index % columns, row = index / columns;
        float width = columns * cellSize.X + (columns - 1) * spacing.X;
        // Anchor and pivot are both the top centre, so positions count from the middle of the
        // parent's top edge and the grid stays centred at any parent width.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1f);
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.SizeDelta = cellSize;
        // X is the card's centre and y its top edge, negative going down. With the default sizes
        // the grid is 1690 wide, so the columns sit at x = -430 and 430, and the rows start at y =
        // -20, -214 and so on.
        rt.AnchoredPosition = new Vector2(-width / 2 + cellSize.X / 2 + col * (cellSize.X + spacing.X), -padding - row * (cellSize.Y + spacing.Y));
    }

    /// <summary>
    /// Escape leaves through the same method as the menu button, so both go by the loading screen.
    /// </summary>
    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.Escape)) MainMenuButton();
    }

    public void MainMenuButton() => LoadingScreen.Load(this, "MainMenu");
}

/// <summary>One achievement's card: title, description, picture and the check mark of an unlocked one.</summary>
public class AchievementCard : Component
{
    /// <summary>
    /// The parts are optional: Set skips one that is null and still fills the others.
    /// </summary>
    public Text? title;
    public Text? description;
    public AchievementBadge? image;
    public SceneObject? check;
    /// <summary>The card's face, drawn brighter once unlocked.</summary>
    public Image? face;

    public static readonly Color LockedFace = Color.Hex("#1b2638"), UnlockedFace = Color.Hex("#2b3f5e");

    /// <summary>
    /// The enum name builds each key: PHALANX reads "PHALANX_TITLE" and "PHALANX_DESCRIPTION" and
    /// draws "Achievements/PHALANX". Colours and check mark are written for both states, so a card
    /// can be set again after its state changes.
    /// </summary>
    public void Set(AchievementsData.Achievement row, bool unlocked)
    {
        string name = row.type.ToString();
        check?.SetActive(unlocked);
        if (title != null)
        {
            title.Text = row.name;
            title.Text = Localization.Get(name + "_TITLE");
            title.Color = unlocked ? Ui.Gold : Ui.TextDim;
        }
        if (description != null)
        {
            description.Text = row.description;
            description.Text = Localization.Get(name + "_DESCRIPTION");
            description.Color = unlocked ? Ui.SteelLight : Ui.TextDim;
        }
        if (image != null)
        {
            string picture = "Achievements/" + name;
            // A name the badge can't draw leaves its current picture in place; the locked state is
            // still applied.
            if (AchievementBadge.Exists(picture)) image.picture = picture;
            image.locked = !unlocked;
        }
        if (face != null)
        {
            face.Color = unlocked ? UnlockedFace : LockedFace;
            face.OutlineColor = unlocked ? Ui.Gold : Ui.Ink;
        }
    }
}

/// <summary>
/// An achievement's picture ("Achievements/" + its type): a medal in the colour of its group with a glyph of what it
/// asks; greyed while locked. An empty name draws the plain medal.
/// </summary>
public sealed class AchievementBadge : VectorIcon
{
    public string picture = "";
    public bool locked;

    const string Prefix = "Achievements/";

    /// <summary>
    /// The prefix and the name must match in case. TryParse also accepts plain numbers, so
    /// IsDefined is needed to turn down a number that no member has.
    /// </summary>
    public static bool Exists(string picture) =>
        picture.StartsWith(Prefix, StringComparison.Ordinal) && Enum.TryParse<AchievementsData.AchievementType>(picture.AsSpan(Prefix.Length), out var t) && Enum.IsDefined(t);

    /// <summary>
    /// Each glyph has its case in DrawUi's switch; a new one without a case would leave the medal's
    /// face empty.
    /// </summary>
    enum Glyph { Star, Crown, Sword, Spear, Bow, Shield, Coin, People, Pick, Arrow, Skull, Moon, Wall, Heart, Mask, Hammer }

    /// <summary>
    /// The metal colours the medal's face and, darkened, its rim; the glyph is drawn on top.
    /// </summary>
    static (Color metal, Glyph glyph) Look(AchievementsData.AchievementType t)
    {
        var bronze = Color.Hex("#c98a4b");
        var silver = Color.Hex("#a9b6c6");
        var gold = Ui.Gold;
        var blue = Ui.Blue;
        var green = Color.Hex("#7fa86a");
        var red = Ui.Red;
        string n = t.ToString();
        // The arms are tried from the top, so the order matters. Exact values come before the name
        // prefixes: FIRST_KILL_AS_ARCHER gets its bow, while other FIRST_KILL names fall through
        // to the sword. ENDLESS_DEAD_KILL must stay above ENDLESS_DEAD, which would match those
        // names as well and give them the moon. A value that matches nothing gets the gold star.
        return t switch
        {
            AchievementsData.AchievementType.FINISH_NORMAL => (bronze, Glyph.Star),
            AchievementsData.AchievementType.FINISH_HARD => (silver, Glyph.Star),
            AchievementsData.AchievementType.FINISH_INSANE => (gold, Glyph.Star),
            AchievementsData.AchievementType.WIN_NORMAL_CROWN => (bronze, Glyph.Crown),
            AchievementsData.AchievementType.WIN_HARD_CROWN => (silver, Glyph.Crown),
            AchievementsData.AchievementType.WIN_INSANE_CROWN => (gold, Glyph.Crown),
            AchievementsData.AchievementType.FIRST_KILL_AS_ARCHER => (red, Glyph.Bow),
            AchievementsData.AchievementType.FIRST_KILL_AS_VOZIRERE => (red, Glyph.Spear),
            AchievementsData.AchievementType.THROW_A_SPEAR => (blue, Glyph.Spear),
            AchievementsData.AchievementType.SWORD_JUMP => (blue, Glyph.Sword),
            AchievementsData.AchievementType.DAMAGE_FROM_BEHIND => (blue, Glyph.Arrow),
            AchievementsData.AchievementType.DROP_OFF_GOLD => (gold, Glyph.Coin),
            AchievementsData.AchievementType.MAX_POPULATION => (blue, Glyph.People),
            AchievementsData.AchievementType.EIGHT_MINERS => (gold, Glyph.Pick),
            AchievementsData.AchievementType.PHALANX => (blue, Glyph.Shield),
            AchievementsData.AchievementType.ARCHER_CLAN => (blue, Glyph.Bow),
            AchievementsData.AchievementType.DONT_NEED_NO_UPGRADES => (silver, Glyph.Shield),
            AchievementsData.AchievementType.FULL_MINER => (gold, Glyph.Pick),
            AchievementsData.AchievementType.FULL_STATUE => (gold, Glyph.Shield),
            AchievementsData.AchievementType.ENDLESS_DEAD_BARRICADE => (green, Glyph.Wall),
            AchievementsData.AchievementType.ENDLESS_DEAD_DAVEZUV_LIVES => (green, Glyph.Heart),
            _ when n.StartsWith("FIRST_KILL", StringComparison.Ordinal) => (red, Glyph.Sword),
            _ when n.StartsWith("FULL_", StringComparison.Ordinal) => (gold, Glyph.Hammer),
            _ when n.StartsWith("UNLOCK_", StringComparison.Ordinal) => (Color.Hex("#8e6ad6"), Glyph.Mask),
            _ when n.StartsWith("ENDLESS_DEAD_KILL", StringComparison.Ordinal) => (green, Glyph.Skull),
            _ when n.StartsWith("ENDLESS_DEAD", StringComparison.Ordinal) => (green, Glyph.Moon),
            _ => (gold, Glyph.Star),
        };
    }

    /// <summary>
    /// Averages the three channels, then weights blue most, giving a dark, cool grey: white becomes
    /// 0.55, 0.58, 0.62. Alpha is kept, so see-through parts stay so.
    /// </summary>
    static Color Grey(Color c)
    {
        float l = (c.Rf + c.Gf + c.Bf) / 3f;
        return Color.FromFloats(l * 0.55f, l * 0.58f, l * 0.62f, c.Af);
    }

    // Drawn in a box whose y runs up.
    public override void DrawUi(UiDrawContext context)
    {
        if (!BeginIcon(context)) return;
        // Enum.Parse throws on a name it doesn't know, so Exists decides first and an unknown
        // picture falls back to the gold star.
        bool known = Exists(picture);
        var (metal, glyph) = known ? Look(Enum.Parse<AchievementsData.AchievementType>(picture.AsSpan(Prefix.Length))) : (Ui.Gold, Glyph.Star);
        // Ribbon, medal and glyph colours pass through here, so one flag greys the whole badge. A
        // new shape in an untoned colour would stay bright on a locked one.
        Color Tone(Color c) => locked ? Grey(c) : c;
        var ribbon = Tone(Ui.BlueDark);
        Poly(ribbon, (28, 30), (44, 30), (38, 2), (22, 10));
        Poly(ribbon, (72, 30), (56, 30), (62, 2), (78, 10));
        // Later shapes cover earlier ones: the ribbon ends go under the medal, and the smaller
        // face leaves a darker rim 8 wide around it. Both discs centre on (50, 56), which the
        // glyphs are laid out around.
        Disc(Tone(Color.Lerp(metal, Ui.Ink, 0.35f)), 50, 56, 40);
        Disc(Tone(metal), 50, 56, 32);
        var light = Tone(Color.Hex("#fff3c4"));
        var dark = Tone(Color.Hex("#3a2a1a"));
        switch (glyph)
        {
            case Glyph.Star: Star(light); break;
            case Glyph.Crown: Poly(light, (30, 44), (30, 70), (40, 58), (50, 74), (60, 58), (70, 70), (70, 44)); break;
            case Glyph.Sword:
                Stick(light, 36, 40, 64, 72, 6);
                Stick(dark, 34, 50, 46, 38, 4);
                break;
            case Glyph.Spear:
                Stick(dark, 34, 38, 62, 66, 4);
                Poly(light, (60, 64), (72, 76), (66, 60));
                break;
            case Glyph.Bow:
                Stick(dark, 40, 32, 40, 80, 3);
                Poly(light, (42, 30), (58, 44), (60, 56), (58, 68), (42, 82), (48, 68), (50, 56), (48, 44));
                break;
            case Glyph.Arrow:
                Stick(dark, 32, 56, 62, 56, 4);
                Poly(light, (60, 46), (74, 56), (60, 66));
                break;
            case Glyph.Shield: Poly(light, (34, 72), (50, 78), (66, 72), (66, 52), (50, 34), (34, 52)); break;
            case Glyph.Coin:
                Disc(Tone(Color.Hex("#c98a2b")), 50, 56, 16);
                // Set 2 higher than the disc below it, which leaves an edge 3 thick at the top and
                // 7 at the bottom.
                Disc(light, 50, 58, 11);
                break;
            case Glyph.People:
                // The figures stand 14 apart and each body is 14 wide at its foot, so they touch
                // there without overlapping.
                foreach (var x in new[] { 36f, 50f, 64f })
                {
                    Disc(light, x, 66, 6);
                    Poly(light, (x - 7, 40), (x + 7, 40), (x + 6, 58), (x - 6, 58));
                }
                break;
            case Glyph.Pick:
                Stick(dark, 40, 38, 60, 72, 4);
                Poly(light, (42, 76), (58, 72), (74, 60), (60, 66), (44, 70));
                break;
            case Glyph.Skull:
                Disc(light, 50, 60, 15);
                Poly(light, (42, 40), (58, 40), (58, 50), (42, 50));
                Disc(dark, 44, 60, 4);
                Disc(dark, 56, 60, 4);
                break;
            case Glyph.Moon:
                Disc(light, 50, 56, 17);
                // Cuts the crescent by painting over the moon's upper right, so it must have the
                // colour of the medal's face. It reaches 24 from the medal's centre and so stays
                // inside the face's radius of 32.
                Disc(Tone(metal), 58, 62, 14);
                break;
            case Glyph.Wall:
                Poly(light, (32, 40), (68, 40), (68, 64), (62, 64), (62, 70), (56, 70), (56, 64), (44, 64), (44, 70), (38, 70), (38, 64), (32, 64));
                break;
            case Glyph.Heart: Poly(light, (50, 36), (32, 56), (34, 68), (42, 72), (50, 66), (58, 72), (66, 68), (68, 56)); break;
            case Glyph.Mask:
                Poly(light, (34, 70), (66, 70), (64, 48), (50, 36), (36, 48));
                Disc(dark, 43, 58, 4);
                Disc(dark, 57, 58, 4);
                break;
            case Glyph.Hammer:
                Stick(dark, 38, 38, 58, 66, 4);
                Poly(light, (50, 74), (70, 60), (64, 52), (44, 66));
                break;
        }
        // Drawn last to lie over the medal, and in plain colours so that it stands out from the
        // grey. Three sticks form the shackle, which rises from the body's top edge at y = 30 to y
        // = 38.
        if (locked)
        {
            // A padlock over the medal.
            Stick(Color.Hex("#7b8aa3"), 64, 30, 64, 38, 3);
            Stick(Color.Hex("#7b8aa3"), 80, 30, 80, 38, 3);
            Stick(Color.Hex("#7b8aa3"), 64, 38, 80, 38, 3);
            Poly(Color.Hex("#9aabc4"), (58, 8), (86, 8), (86, 30), (58, 30));
        }
    }

    void Star(Color c)
    {
        // The points are shifted to (50, 56), so they have to come centred on the origin. The
        // radius of 20 keeps the star inside the medal's face.
        var star = Ui.StarPoints(5, 20f, 8.5f);
        Poly(c, star.Select(p => (50 + p.X, 56 + p.Y)).ToArray());
    }
}

/// <summary>The achievement popup's class: a popup with nothing of its own.</summary>
public class UIAchiement : UIBase
{
}

/// <summary>The daily-quest list: ten rows of 100, each an empty quest cell. Nothing attaches it to a list view.</summary>
public class UIDailyQuest : Component, IRecyclingListDataSource
{
    public RecyclingListView? scroller;
    public DailyQuestCell? cellViewPrefab;

    public int GetNumberOfRows(RecyclingListView view) => 10;
    public float GetRowHeight(RecyclingListView view, int row) => 100f;

    /// <summary>
    /// Neither row nor cellIndex is used, so the rows all look alike. The prefab has to be set
    /// before the view asks for a cell, as the null-forgiving mark checks nothing at run time.
    /// </summary>
    public RecyclingListCell GetCellForRow(RecyclingListView view, int row, int cellIndex)
    {
        var cell = view.GetCellView<DailyQuestCell>(cellViewPrefab!);
        cell.SetData();
        return cell;
    }
}

/// <summary>A daily quest's row; nothing fills it.</summary>
public class DailyQuestCell : RecyclingListCell
{
    public Text? txtGem, txtDes, txtProgress;
    public BBUIButton? btnClaim;
    public SceneObject? complete, notClaim;
    public Image? imgProgressBar;

    public void SetData() { }
}

using System.Globalization;
using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// The reward effects the wallet starts after a grant ("Effects/GemRewardEffect", "Effects/ItemRewardEffect"), and
/// the book of gems granted but not yet landed on a counter.
/// </summary>
public static class RewardEffects
{
    /// <summary>(old total, new total, origin object or null).</summary>
    public static Action<int, int, SceneObject?> StartGemReward = GemRewardEffect.Create;

    /// <summary>(item, delay in seconds, is a purchase).</summary>
    public static Action<ShopData.Item, float, bool> StartItemReward = ItemRewardEffect.Create;

    /// <summary>Gems already in the wallet whose flying gems are still on their way to the counter.</summary>
    public static float UnlandedGems { get; private set; }

    /// <summary>The shown count is the wallet less what is still flying, so no grant is ever counted twice.</summary>
    public static void SyncDisplayedGems() => ShopData.gemsToDisplay = ShopData.gems - UnlandedGems;

    internal static void Fly(float amount) => UnlandedGems += amount;

    /// <summary>Gems in the wallet whose flight starts later; they stay off the counter until then.</summary>
    internal static void Hold(float amount) => Fly(amount);

    /// <summary>Starts the flight of held gems from <paramref name="origin"/>; without one they land at once.</summary>
    internal static void FlyHeld(int amount, SceneObject? origin)
    {
        if (amount <= 0) return;
        UnlandedGems = Math.Max(0f, UnlandedGems - amount);
        // The effect books them as flying again; whatever it does not carry lands now.
        if (origin != null) StartGemReward(ShopData.gems - amount, ShopData.gems, origin);
        Land(0f);
    }

    /// <summary>Lands part of a grant on the counters: the shown count and the open shop's.</summary>
    internal static void Land(float amount)
    {
        UnlandedGems = Math.Max(0f, UnlandedGems - amount);
        float before = ShopData.gemsToDisplay;
        SyncDisplayedGems();
        var shop = Shop.instance;
        if (shop != null && !shop.IsDestroyed) shop.gems += ShopData.gemsToDisplay - before;
    }

    /// <summary>Reference pixels of a canvas at a screen point.</summary>
    internal static Vector2 ToCanvas(Canvas? canvas, Vector2 screen) => canvas != null ? canvas.ScreenToCanvas(screen) : screen;

    /// <summary>The screen point of an object: a UI rectangle's centre, else its world position through the main camera.</summary>
    internal static Vector2? ScreenPointOf(SceneObject? o)
    {
        if (o == null || o.IsDestroyed) return null;
        var rt = o.GetComponent<RectTransform>();
        if (rt != null) return rt.ScreenRect.Center;
        var cam = Camera.main;
        return cam?.WorldToScreenPoint(o.Transform.Position2D);
    }

    internal static Vector2 RandomDirection()
    {
        Vector2 v;
        do v = new Vector2(Rand.Value * 2f - 1f, Rand.Value * 2f - 1f);
        while (v.LengthSquared() > 1f || v.LengthSquared() < 1e-6f);
        return Vector2.Normalize(v);
    }

    internal static void PlaySound(string sound, Vector3 at, int priority, int mixer) =>
        SoundSeam.PlayRandomSound(sound, at, 1f, false, priority, mixer);

    internal static void ResetForTests()
    {
        StartGemReward = GemRewardEffect.Create;
        StartItemReward = ItemRewardEffect.Create;
        UnlandedGems = 0f;
    }
}

/// <summary>Gems burst out and fly into the gem counter, raising the shown count as each one lands.</summary>
public class GemRewardEffect : Component
{
    public const string ASSET = "Effects/GemRewardEffect";
    public const int SORT_ORDER = 80;

    public GemRewardEffectGem? gemPrefab;
    public Text? gemsText;
    public int gemsAvatarsToCreate, gemsAvatarsToCollect, gemsAvatarsArrived;
    public int startGems, endGems, totalGemsBeforeEffect;
    public bool soundPlayed;
    public Vector3 gemsLandingPad, gemsOrigin;
    public float gemIncrementPerGem = 1f;
    public float lastGemCreated;
    public float gemsPerSecond = 30f;
    public SceneObject? origin;

    /// <summary>Gems of this grant not yet landed (the share it still owes the counter).</summary>
    float owed;
    bool hasOrigin;
    bool started;

    public Canvas? Canvas => SceneObject.GetComponent<Canvas>();

    /// <summary>Makes the effect for a grant that has already changed the wallet.</summary>
    public static void Create(int startGems, int endGems, SceneObject? origin)
    {
        if (!World.HasCurrent) return;
        RegisterTemplates();
        var obj = SceneObject.Instantiate(Templates.Get(ASSET)!);
        obj.GetComponent<GemRewardEffect>()!.Init(startGems, endGems, origin);
    }

    public void Init(int startGems, int endGems, SceneObject? origin)
    {
        this.startGems = startGems;
        this.endGems = endGems;
        this.origin = origin;
        var from = RewardEffects.ScreenPointOf(origin);
        hasOrigin = from != null;
        if (from is { } f) gemsOrigin = new Vector3(RewardEffects.ToCanvas(Canvas, f), 0f);
        totalGemsBeforeEffect = ShopData.gems;
        gemsAvatarsArrived = 0;

        gemsText = SceneObject.FindWithTag("gemsText")?.GetComponent<Text>();
        var pad = RewardEffects.ScreenPointOf(SceneObject.FindWithTag("gemsLandingPad"));
        if (pad is { } p) gemsLandingPad = new Vector3(RewardEffects.ToCanvas(Canvas, p), 0f);

        int d = endGems - startGems;
        float goal = d / 24000f * 14f + 1f;
        int n = d >= 100 ? (int)MathF.Ceiling(goal / (1f / gemsPerSecond)) : d;
        if (n > 0)
        {
            gemIncrementPerGem = d / (float)n;
            Debug.Log("Goal animation time: " + goal.ToString(CultureInfo.InvariantCulture) + " to give " + d.ToString(CultureInfo.InvariantCulture) + " gems");
            Debug.Log("Create " + n.ToString(CultureInfo.InvariantCulture) + " gems");
            Debug.Log("Gems per increment: " + gemIncrementPerGem.ToString(CultureInfo.InvariantCulture));
        }
        gemsAvatarsToCreate = Math.Max(0, n);
        gemsAvatarsToCollect = Math.Max(0, n);
        owed = n > 0 ? d : 0;
        RewardEffects.Fly(owed);
        started = true;
        RewardEffects.PlaySound("GemsCreate", CameraPosition(), 1, SoundSeam.MIXER_UI);
        gemPrefab?.SceneObject.SetActive(false);
        lastGemCreated = float.NegativeInfinity;
    }

    static Vector3 CameraPosition() => Camera.main?.Transform.Position ?? Vector3.Zero;

    public bool HasOrigin => hasOrigin;

    protected override void OnFrame()
    {
        if (!started) return;
        if (gemsAvatarsToCreate > 0 && Time.realtimeSinceStartup - lastGemCreated > 1f / gemsPerSecond && gemPrefab != null)
        {
            var copy = SceneObject.Instantiate(gemPrefab.SceneObject, gemPrefab.SceneObject.Parent);
            copy.Transform.LocalScale = Vector3.One;
            copy.SetActive(true);
            copy.GetComponent<GemRewardEffectGem>()!.Init(this);
            gemsAvatarsToCreate--;
            lastGemCreated = Time.realtimeSinceStartup;
        }
        if (gemsAvatarsArrived > 0 && !soundPlayed)
        {
            soundPlayed = true;
            RewardEffects.PlaySound("GemsDestroy", CameraPosition(), 1, SoundSeam.MIXER_UI);
        }
        if (gemsAvatarsArrived >= gemsAvatarsToCollect)
        {
            if (gemsText != null && !gemsText.IsDestroyed) gemsText.Text = endGems.ToString(CultureInfo.InvariantCulture);
            started = false;
            SceneObject.Destroy(SceneObject);
        }
    }

    public void GemArrived()
    {
        gemsAvatarsArrived++;
        // The last gem lands whatever is left, so the whole grant lands exactly.
        float share = gemsAvatarsArrived >= gemsAvatarsToCollect ? owed : Math.Min(owed, gemIncrementPerGem);
        owed -= share;
        RewardEffects.Land(share);
    }

    // Left before the last gem landed (a scene change): what is still owed lands at once.
    protected override void OnDestroy()
    {
        if (owed <= 0f) return;
        float rest = owed;
        owed = 0f;
        RewardEffects.Land(rest);
    }

    public static void RegisterTemplates()
    {
        if (!Templates.Has(ASSET)) Templates.Register(ASSET, BuildTemplate);
        if (!Templates.Has(ItemRewardEffect.ASSET)) Templates.Register(ItemRewardEffect.ASSET, ItemRewardEffect.BuildTemplate);
    }

    static SceneObject BuildTemplate()
    {
        var root = SceneObject.CreateTemplate("GemRewardEffect");
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SORT_ORDER;
        canvas.CountsAsPointerOverUi = false;
        var fx = root.AddComponent<GemRewardEffect>();
        // Lands top left unless a counter is tagged on the screen.
        fx.gemsLandingPad = new Vector3(190, 1010, 0);
        var gem = Ui.Node(root, "Gem", Vector2.Zero, new Vector2(54, 54));
        var icon = Ui.GemIcon(gem, Ui.Center, 54, Vector2.Zero);
        var g = gem.AddComponent<GemRewardEffectGem>();
        g.image = icon;
        fx.gemPrefab = g;
        gem.SetActive(false);
        return root;
    }
}

/// <summary>The eased flight shared by flying gems and items: a burst out, then a pull into the landing point.</summary>
public abstract class RewardFlight : Component
{
    public const float gemSpeedMultiplier = 20f, gemSpeedVariation = 100f, timeForSuckToKickIn = 1.1f, maxGemSpeed = 30f;

    public RectTransform? rectTransform;
    public Vector3 startPosition, startPositionForEase, velocity;
    public float t, delay;
    public SceneObject? image;

    protected abstract Vector3 LandingPad { get; }

    protected Vector3 Position
    {
        get => new(rectTransform?.AnchoredPosition ?? Vector2.Zero, 0f);
        set { if (rectTransform != null) rectTransform.AnchoredPosition = new Vector2(value.X, value.Y); }
    }

    /// <summary>Places the flier near <paramref name="at"/> and gives it its burst.</summary>
    protected void Launch(Vector3 at, Vector2 direction, float delaySeconds)
    {
        rectTransform = SceneObject.GetComponent<RectTransform>();
        Position = at;
        startPosition = at;
        t = 0f;
        delay = delaySeconds;
        float s = gemSpeedMultiplier + gemSpeedVariation * Rand.Value;
        velocity = new Vector3(direction * s, 0f);
        startPositionForEase = Position + velocity * 0.5f;
        image?.SetActive(false);
    }

    /// <summary>One frame of flight at <paramref name="speed"/> times real time; true once it has landed.</summary>
    protected bool Fly(float dt, float speed)
    {
        t += dt * speed;
        Vector3 pos;
        if (t <= timeForSuckToKickIn)
        {
            float k = Mathf.Clamp01(MathF.Pow(Mathf.Clamp01(t / timeForSuckToKickIn), 0.2f));
            pos = startPosition + (startPositionForEase - startPosition) * k;
        }
        else
        {
            float d = Math.Clamp(Vector3.Distance(startPositionForEase, LandingPad) / 300f, 0.5f, 1.5f);
            float k = Mathf.Clamp01(MathF.Pow(Mathf.Clamp01((t - timeForSuckToKickIn) / d), 4f));
            pos = startPositionForEase + (LandingPad - startPositionForEase) * k;
        }
        Position = pos;
        return Vector3.Distance(pos, LandingPad) < 0.5f;
    }
}

/// <summary>One flying gem of a <see cref="GemRewardEffect"/>.</summary>
public class GemRewardEffectGem : RewardFlight
{
    public GemRewardEffect? gemRewardEffect;
    public SceneObject? origin;

    protected override Vector3 LandingPad => gemRewardEffect?.gemsLandingPad ?? Vector3.Zero;

    public void Init(GemRewardEffect effect)
    {
        gemRewardEffect = effect;
        var r1 = RewardEffects.RandomDirection();
        var r2 = RewardEffects.RandomDirection();
        // They burst from the middle of the effect's screen-wide canvas.
        var centre = effect.Canvas != null ? new Vector3(effect.Canvas.CanvasRect.Center, 0f) : Vector3.Zero;
        if (effect.HasOrigin)
        {
            var r3 = RewardEffects.RandomDirection();
            var r4 = RewardEffects.RandomDirection();
            Launch(effect.gemsOrigin + new Vector3(r4, 0f), 2f * r3, 0.4f);
        }
        else Launch(centre + new Vector3(4f * r2, 0f), 5f * r1, 0.4f);
    }

    protected override void OnFrame()
    {
        float dt = Time.unscaledDeltaTime;
        if (dt > 1f || gemRewardEffect == null) return;
        if (delay > 0f)
        {
            delay -= dt;
            if (delay <= 0f) image?.SetActive(true);
            return;
        }
        if (!Fly(dt, 1f)) return;
        RewardEffects.PlaySound("GemDestroy", SceneObject.Transform.Position, 200, SoundSeam.MIXER_DUCK1);
        gemRewardEffect.GemArrived();
        gemRewardEffect = null;
        SceneObject.Destroy(SceneObject);
    }
}

/// <summary>A bought or given item flying to its card on the item tab, or to the gem counter.</summary>
public class ItemRewardEffect : RewardFlight
{
    public const string ASSET = "Effects/ItemRewardEffect";

    public Vector3 itemsLandingPad;
    public bool isForItemBuy;
    public SpellIcon? icon;

    protected override Vector3 LandingPad => itemsLandingPad;

    public static void Create(ShopData.Item item, float delay, bool isForItemBuy)
    {
        if (!World.HasCurrent) return;
        GemRewardEffect.RegisterTemplates();
        var obj = SceneObject.Instantiate(Templates.Get(ASSET)!);
        obj.GetComponentInChildren<ItemRewardEffect>(true)!.Init(item, delay, isForItemBuy);
    }

    public void Init(ShopData.Item item, float delay, bool isForItemBuy)
    {
        Debug.Log("Init item");
        this.isForItemBuy = isForItemBuy;
        if (icon != null)
        {
            icon.item = item;
            icon.image = ShopData.GetItemData(item)?.image ?? "";
        }
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        var pad = RewardEffects.ScreenPointOf(SceneObject.FindWithTag("gemsLandingPad"));
        if (pad is { } p)
        {
            itemsLandingPad = new Vector3(RewardEffects.ToCanvas(canvas, p), 0f);
            Debug.Log("Landing pad: " + itemsLandingPad);
        }
        var shop = Shop.instance;
        var tab = ItemShop.instance;
        if (shop != null && tab != null)
        {
            Debug.Log(shop.SceneObject.Name + " - " + tab.SceneObject.Name);
            if (tab.itemToButtons.TryGetValue(item, out var card) && RewardEffects.ScreenPointOf(card.SceneObject) is { } c)
                itemsLandingPad = new Vector3(RewardEffects.ToCanvas(canvas, c), 0f);
            else Debug.Log(item + " False");
        }
        var r1 = RewardEffects.RandomDirection();
        var r2 = RewardEffects.RandomDirection();
        var centre = canvas != null ? new Vector3(canvas.CanvasRect.Center, 0f) : Vector3.Zero;
        Launch(centre + new Vector3(4f * r2, 0f), 5f * r1, delay);
    }

    bool landed;

    protected override void OnFrame()
    {
        float dt = Time.unscaledDeltaTime;
        if (dt > 1f || landed) return;
        if (delay >= 0f)
        {
            delay -= dt;
            if (delay < 0f) image?.SetActive(true);
            return;
        }
        if (!Fly(dt, isForItemBuy ? 2f : 1f)) return;
        RewardEffects.PlaySound("GemDestroy", SceneObject.Transform.Position, 200, SoundSeam.MIXER_DUCK1);
        landed = true;
        SceneObject.Destroy(SceneObject.Parent ?? SceneObject);
    }

    internal static SceneObject BuildTemplate()
    {
        var root = SceneObject.CreateTemplate("ItemRewardEffect");
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = GemRewardEffect.SORT_ORDER;
        canvas.CountsAsPointerOverUi = false;
        var flier = Ui.Node(root, "Item", Vector2.Zero, new Vector2(96, 96));
        var img = Ui.Circle(flier, "Image", Ui.Center, 96, Vector2.Zero, Color.Hex("#43386a"), 4f);
        img.RaycastTarget = false;
        var icon = Ui.Node(img.SceneObject, "Icon", Ui.Center, new Vector2(76, 76)).AddComponent<SpellIcon>();
        var fx = flier.AddComponent<ItemRewardEffect>();
        fx.icon = icon;
        fx.image = img.SceneObject;
        fx.itemsLandingPad = new Vector3(190, 1010, 0);
        return root;
    }
}

using Ironvale.Engine;

/// <summary>The shop screen. Opened over a battle it hands control back through <see cref="Game.CloseShop"/>.</summary>
public class Shop : Component
{
    public static Shop? instance;
    /// <summary>Which page the shop scene opens on.</summary>
    public static bool shouldOpenGemShop, shouldOpenSkinShop, shouldOpenChestsShop;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The back button.</summary>
    public void Back()
    {
        if (Game.instance != null && !Game.instance.IsDestroyed)
        {
            HudInventory.instance?.UpdateInventory();
            Game.instance.CloseShop();
        }
        SceneObject.Destroy(SceneObject);
        if (instance == this) instance = null;
    }

    internal static void ResetForTests()
    {
        instance = null;
        shouldOpenGemShop = shouldOpenSkinShop = shouldOpenChestsShop = false;
    }
}

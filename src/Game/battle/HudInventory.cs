using Ironvale.Engine;

/// <summary>The battle HUD's spell inventory. This form only counts refreshes.</summary>
public class HudInventory : Component
{
    public static HudInventory? instance;
    public int updates;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void UpdateInventory() => updates++;

    internal static void ResetForTests() => instance = null;
}

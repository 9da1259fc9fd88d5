using Ironvale.Engine;

/// <summary>The chest-opening screen. This form records the animations it queues on the chest.</summary>
public class OpenLootBoxScreen : Component
{
    public readonly List<(int track, string animation, bool loop)> queued = new();

    public void StartChestAnimation()
    {
        queued.Add((0, "shake", false));
        queued.Add((0, "opening2", true));
    }
}

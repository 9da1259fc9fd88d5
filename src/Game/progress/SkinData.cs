/// <summary>The skin catalogue and the equipped skin per unit kind. This form has no catalogue yet.</summary>
public static class SkinData
{
    /// <summary>The skin that stands for no skin.</summary>
    public static Brakmor.Skin none = new();

    public static Brakmor.Skin GetCurrentSkin(Unit.Type unit) => none;

    /// <summary>The attachment of a skin for a slot at an upgrade level; null while there is no catalogue.</summary>
    public static string? GetAttachment(Brakmor.Skin.SkinableUnit unit, string skin, string slot, int level) => null;

    internal static void ResetForTests() => none = new Brakmor.Skin();
}

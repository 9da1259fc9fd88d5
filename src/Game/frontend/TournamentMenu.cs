using Ironvale.Engine;

/// <summary>The tournament scene's menu. This form only holds the portrait table.</summary>
public class TournamentMenu : Component
{
    /// <summary>Portrait key (first letter upper case) to portrait.</summary>
    public static Dictionary<string, SceneObject> avatars = new();

    internal static void ResetForTests() => avatars = new();
}

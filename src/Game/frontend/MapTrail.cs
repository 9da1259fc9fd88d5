/// <summary>The campaign map's trail of visited points; the map screen fills it in.</summary>
public static class MapTrail
{
    /// <summary>Times the trail was reset (the map screen reads nothing else yet).</summary>
    public static int resets;

    public static void Reset() => resets++;

    internal static void ResetForTests() => resets = 0;
}

/// <summary>The static state of an online match. This form publishes nothing; it records what would be sent.</summary>
public static class OnlineGameData
{
    public static bool isAI;
    public static bool IGameStarted;

    static OnlinePlayerProperties? myPlayerProperties;
    static OnlinePlayerProperties? otherPlayerProperties;

    public static OnlinePlayerProperties MyPlayerProperties => myPlayerProperties ??= new OnlinePlayerProperties();
    public static OnlinePlayerProperties OtherPlayerProperties => otherPlayerProperties ??= new OnlinePlayerProperties();

    /// <summary>Properties published, newest last.</summary>
    public static readonly List<OnlinePlayerProperties> published = new();
    /// <summary>Score changes sent, newest last.</summary>
    public static readonly List<(int value, string board)> scoresSent = new();

    public static void SetPlayerProperties(object? player, OnlinePlayerProperties properties) => published.Add(properties);

    public static void AddScorePvP(int value, string leaderboardName)
    {
        if (value == 0) return;
        scoresSent.Add((value, leaderboardName));
    }

    internal static void ResetForTests()
    {
        isAI = false;
        IGameStarted = false;
        myPlayerProperties = null;
        otherPlayerProperties = null;
        published.Clear();
        scoresSent.Clear();
    }
}

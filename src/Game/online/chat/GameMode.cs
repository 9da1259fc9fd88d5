/// <summary>Game modes an invitation names (only the chat uses them).</summary>
public enum GameMode
{
    TUTORIAL = 0,
    MISSION = 1,
    ENDLESS = 2,
    ONLINE = 3,
    P2V2 = 4,
    WORLDBOSS = 5,
    ARENA = 6,
    EVENTBOSS = 7,
    COOP = 8,
}

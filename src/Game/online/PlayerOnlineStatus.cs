/// <summary>
/// Names the phases OnlinePlayerProperties publishes, starting at TryToConnect by default.
/// </summary>
public enum PlayerOnlineStatus
{
    TryToConnect = 0, OnRoom = 1, ReadyToPlay = 2, ReadyToStartLevel = 3, PlayGame = 4, EndGame = 5, PauseGame = 6,
    Disconnect = 7, WaitForEnd = 8,
}

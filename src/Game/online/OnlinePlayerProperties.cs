/// <summary>A player's published state in an online match.</summary>
public class OnlinePlayerProperties
{
    public PlayerOnlineStatus status = PlayerOnlineStatus.TryToConnect;
    /// <summary>The player card.</summary>
    public OnlinePlayerInfor infor = new();
    public int versionCode;
    public string countryCode = "";
    public string playFabId = "";
    public int lives;
    public int score;
    public int power;
}

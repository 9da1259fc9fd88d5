/// <summary>A player's published state in an online match.</summary>
public class OnlinePlayerProperties
{
    public PlayerOnlineStatus status = PlayerOnlineStatus.TryToConnect;
    public int versionCode;
    public string countryCode = "";
    public string playFabId = "";
    public int lives;
    public int score;
    public int power;
}

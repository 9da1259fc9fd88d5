/// <summary>A player's published state in an online match.</summary>
public class OnlinePlayerProperties
{
    public PlayerOnlineStatus status = PlayerOnlineStatus.TryToConnect;
    /// <summary>The player card.</summary>
    public OnlinePlayerInfor infor = new();
    public int VersionCode;
    public CountryCode countryCode = CountryCode.US;
    public string IdPlayfab = "";
    public int PlayerLive;
    public int PlayerScore;
    public int PlayerPower;
    public int PlayerShip;
    public int PlayerSkin;
    public int PlayerPowerMax;
}

/*
 * Carries the card's values as plain fields that PlayerCardCodec reads when encoding and fills
 * when decoding. A new card starts with a complete default team, which the decoder replaces with
 * the arrays it has read.
 */
using MyPvP;

/// <summary>The player card of an online match: what one player shows the other. Its byte form is <see cref="PlayerCardCodec"/>'s.</summary>
[Serializable]
public class OnlinePlayerInfor
{
    public string? playerName;
    public string? avatarID;
    public CountryCode countryCode;
    public int maxPower;
    public int score;
    public int onlineAreaPoint;
    public RankingEnum onlineRank;
    public int onlineLeague;
    public int life;
    public int coin;
    public int population;
    public int difficulty;
    public int tire;
    public Unit.Type[] listNameTeam;
    public string[] listSkinTeam;

    public OnlinePlayerInfor()
    {
        countryCode = (CountryCode)0;
        onlineRank = RankingEnum.Bronze;
        // Six kinds and six skins match PlayerCardCodec.TeamSize; Decode refuses a card whose
        // arrays have another length.
        listNameTeam = new[] { Unit.Type.GIANT, Unit.Type.DUDOZEDI, Unit.Type.VOZIRERE, Unit.Type.ZUZUDIVARE, Unit.Type.ARCHER, Unit.Type.MINER };
        const string none = "";
        listSkinTeam = new[] { none, none, none, none, none, none };
    }

    public override string ToString() => playerName + ":" + maxPower.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

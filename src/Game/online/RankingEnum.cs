namespace MyPvP;

/// <summary>The leagues; member names are also the localisation terms of their names.</summary>
public enum RankingEnum
{
    Bronze = 0, Sliver = 1, Gold = 2, Platinum = 3, Diamond = 4, Elite = 5, Master = 6, King = 7,
}

namespace Ironvale.Services.Backend;

/// <summary>
/// The fixed backend accounts of the made-up opponents shown when no human is found. The server creates them
/// and lets any player's result move their score; the lobby picks its opponent's id from <see cref="Ids"/>.
/// </summary>
public static class DisguisedOpponentAccounts
{
    public static readonly IReadOnlyList<string> Ids = new[]
    {
        "4F1A9C03D2B7E865", "7B20E4C9A1F3D058", "A93C5E17B84D2F60", "1D8E7F02C6A94B35",
        "E5B4A3C21F0D9876", "3C7D9E1B5A2F4068", "9A0B1C2D3E4F5A6B", "6F5E4D3C2B1A0987",
        "B2C4D6E8F0A1B3C5", "8E9F0A1B2C3D4E5F", "5D6C7B8A9F0E1D2C", "C1D2E3F4A5B6C7D8",
        "2A3B4C5D6E7F8091", "F0E1D2C3B4A59687", "4B5C6D7E8F9A0B1C", "D9C8B7A6F5E4D3C2",
        "7E6D5C4B3A2F1E0", "A1B2C3D4E5F6A7B8", "3F2E1D0C9B8A7F6", "E8D7C6B5A4F3E2D1",
    };

    public static readonly IReadOnlyList<string> Names = new[]
    {
        "David", "John", "TOP", "HaHa", "HiHi", "DADE", "USS", "UFO", "Best", "Captain",
        "JAMES", "MARIA", "CHRIS", "MARK", "SARAH", "ROBERT", "Anna Maria", "PETER", "LISA", "JENNIFER",
    };

    public static bool Contains(string? id) => id != null && Ids.Contains(id, StringComparer.Ordinal);
}

/// <summary>Small shared helpers.</summary>
public static partial class Tuvo
{
    /// <summary>The byte form of the online player card, the only object the game sends this way.</summary>
    public static byte[] ObjectToByteArray(object obj) => obj is OnlinePlayerInfor card
        ? PlayerCardCodec.Encode(card)
        : throw new ArgumentException("only the player card has a byte form", nameof(obj));

    /// <summary>The player card in the bytes, or null for anything else (the bytes come from another device).</summary>
    public static object? ByteArrayToObject(byte[]? arrBytes)
    {
        if (arrBytes == null) return null;
        try { return PlayerCardCodec.Decode(arrBytes); }
        catch (Exception) { return null; }
    }
}

using Ironvale.Engine;

namespace Quendrel.Chat;

/// <summary>The app's tag on every chat message; receivers take only messages with it.</summary>
public static class ConfigChat
{
    public const string keyChat = "iv";
}

/// <summary>
/// One chat message, also its wire form: the JSON object of these fields, in this order (enums as numbers).
/// "size" and "isMine" are the receiver's own (row height and whether it is its own message).
/// </summary>
public sealed class MessageChat
{
    public ChatWrapper.MessageType messageType;
    public string msg = "";
    public string username = "";
    public string avatarUrl = "";
    public string emojiId = "";
    public string playerId = "";
    public string roomId = "";
    public GameMode gameMode = GameMode.ONLINE;
    public int vipLevel;
    public float size = -1f;
    public bool isMine;
    public bool isExpire;
    public string idPackage = "";

    /// <summary>Avatar pictures already downloaded, by player id, shared by every record.</summary>
    private static readonly Dictionary<string, byte[]> Pictures = new(StringComparer.Ordinal);

    /// <summary>The picture of this record's player, or null when the id is empty or none is cached.</summary>
    public byte[]? AvatarTexture
    {
        get => string.IsNullOrEmpty(playerId) ? null : Pictures.GetValueOrDefault(playerId);
        set
        {
            if (string.IsNullOrEmpty(playerId)) return;
            if (value == null) Pictures.Remove(playerId);
            else Pictures[playerId] = value;
        }
    }

    public static void Clear() => Pictures.Clear();

    internal static void ResetForTests() => Pictures.Clear();

    public string ToJson() => JsonRecord.ToJson(this);
}

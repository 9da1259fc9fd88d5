using System.Globalization;

namespace Ironvale.Services.Realtime;

/// <summary>The kinds of value a property table or a remote call carries.</summary>
public enum RtKind : byte { Null = 0, Bool = 1, Int = 2, Double = 3, String = 4, Custom = 5 }

/// <summary>
/// One value on the realtime wire. Enumerations travel as 32-bit integers; a registered custom type travels as its
/// code and the bytes its encoder made, which the service never looks into.
/// </summary>
[GenerateSerializer]
public sealed class RtValue
{
    [Id(0)] public RtKind Kind { get; set; }
    [Id(1)] public int I { get; set; }
    [Id(2)] public double D { get; set; }
    [Id(3)] public string? S { get; set; }
    [Id(4)] public byte Code { get; set; }
    [Id(5)] public byte[]? B { get; set; }

    public static RtValue Int(int v) => new() { Kind = RtKind.Int, I = v };
    public static RtValue Str(string v) => new() { Kind = RtKind.String, S = v };
    public static RtValue Bool(bool v) => new() { Kind = RtKind.Bool, I = v ? 1 : 0 };
    public static RtValue Double(double v) => new() { Kind = RtKind.Double, D = v };
    public static RtValue Custom(byte code, byte[] bytes) => new() { Kind = RtKind.Custom, Code = code, B = bytes };
    public static RtValue Null() => new() { Kind = RtKind.Null };

    public override string ToString() => Kind switch
    {
        RtKind.Int => I.ToString(CultureInfo.InvariantCulture),
        RtKind.Bool => I != 0 ? "true" : "false",
        RtKind.Double => D.ToString(CultureInfo.InvariantCulture),
        RtKind.String => "'" + S + "'",
        RtKind.Custom => "custom " + Code.ToString(CultureInfo.InvariantCulture) + " (" + (B?.Length ?? 0).ToString(CultureInfo.InvariantCulture) + " bytes)",
        _ => "null",
    };
}

/// <summary>Where a remote call goes. All: the sender runs it at once and the others get it; OthersBuffered: as Others,
/// and the room keeps it for players who join later, or who were away when it was sent.</summary>
public enum RpcTarget { All = 0, Others = 1, OthersBuffered = 2 }

/// <summary>A new room's settings.</summary>
[GenerateSerializer]
public sealed class RoomOptionsWire
{
    [Id(0)] public int MaxPlayers { get; set; }
    [Id(1)] public bool IsOpen { get; set; } = true;
    [Id(2)] public bool IsVisible { get; set; } = true;
    /// <summary>How long a player who dropped keeps its place, in milliseconds.</summary>
    [Id(3)] public int PlayerTtlMs { get; set; }
    [Id(4)] public Dictionary<string, RtValue>? CustomProperties { get; set; }
    /// <summary>The room properties searches can test.</summary>
    [Id(5)] public List<string>? LobbyProperties { get; set; }
}

public enum RtError
{
    None = 0,
    NoMatchFound = 1,
    RoomFull = 2,
    // The codes a failed join of a named room reports, as games read them.
    RoomClosed = 32764,
    RoomNotFound = 32758,
    RoomExists = 5,
    NotInRoom = 6,
    AlreadyInRoom = 7,
    NotAllowed = 8,
    InvalidArguments = 9,
    InvalidFilter = 10,
    NotConnected = 11,
}

[GenerateSerializer]
public sealed class RtResult
{
    [Id(0)] public RtError Error { get; set; }
    [Id(1)] public string? Message { get; set; }
    [Id(2)] public string? Room { get; set; }

    public bool Ok => Error == RtError.None;
    public static RtResult Done(string? room = null) => new() { Room = room };
    public static RtResult Fail(RtError error, string message) => new() { Error = error, Message = message };
    public override string ToString() => Ok ? "ok" : Error + ": " + Message;
}

[GenerateSerializer]
public sealed class RoomPlayerWire
{
    [Id(0)] public int Actor { get; set; }
    [Id(1)] public string PlayerId { get; set; } = "";
    [Id(2)] public bool Inactive { get; set; }
    [Id(3)] public Dictionary<string, RtValue> Properties { get; set; } = new();
}

/// <summary>The room as a player finds it on joining.</summary>
[GenerateSerializer]
public sealed class RoomSnapshot
{
    [Id(0)] public string Name { get; set; } = "";
    [Id(1)] public int MaxPlayers { get; set; }
    [Id(2)] public bool IsOpen { get; set; }
    [Id(3)] public bool IsVisible { get; set; }
    [Id(4)] public int PlayerTtlMs { get; set; }
    [Id(5)] public int MasterActor { get; set; }
    [Id(6)] public int MyActor { get; set; }
    [Id(7)] public Dictionary<string, RtValue> Properties { get; set; } = new();
    [Id(8)] public List<RoomPlayerWire> Players { get; set; } = new();
    /// <summary>This player made the room with this join.</summary>
    [Id(9)] public bool Created { get; set; }
    [Id(10)] public bool Rejoined { get; set; }
}

public enum RoomEventKind
{
    Joined = 0,
    PlayerEntered = 1,
    PlayerLeft = 2,
    PlayerProperties = 3,
    RoomProperties = 4,
    MasterChanged = 5,
    Rpc = 6,
    RoomFlags = 7,
}

/// <summary>
/// What a room tells one of its players. Each player's events of one stay in a room are numbered from 1, so the
/// front door hands them over in order and a gap or a repeat shows.
/// </summary>
[GenerateSerializer]
public sealed class RoomEvent
{
    [Id(0)] public long Seq { get; set; }
    [Id(1)] public RoomEventKind Kind { get; set; }
    [Id(2)] public string Room { get; set; } = "";
    /// <summary>The player the event is about; for a remote call, its sender as the service knows it.</summary>
    [Id(3)] public int Actor { get; set; }
    [Id(4)] public bool Inactive { get; set; }
    [Id(5)] public Dictionary<string, RtValue>? Table { get; set; }
    [Id(6)] public string? Method { get; set; }
    [Id(7)] public List<RtValue>? Args { get; set; }
    [Id(8)] public RoomSnapshot? Snapshot { get; set; }
    [Id(9)] public string? PlayerId { get; set; }
    [Id(10)] public bool IsOpen { get; set; }
    [Id(11)] public bool IsVisible { get; set; }
}

/// <summary>The realtime hub's method and message names, and the bounds every input is held to.</summary>
public static class RealtimeWire
{
    public const string EventMessage = "RealtimeEvent";
    public const string Connect = "RealtimeConnect";
    public const string CreateRoom = "RealtimeCreateRoom";
    public const string JoinRoom = "RealtimeJoinRoom";
    public const string JoinOrCreateRoom = "RealtimeJoinOrCreateRoom";
    public const string JoinRandomRoom = "RealtimeJoinRandomRoom";
    public const string RejoinRoom = "RealtimeRejoinRoom";
    public const string LeaveRoom = "RealtimeLeaveRoom";
    public const string SetPlayerProperties = "RealtimeSetPlayerProperties";
    public const string SetRoomProperties = "RealtimeSetRoomProperties";
    public const string SetRoomFlags = "RealtimeSetRoomFlags";
    public const string Rpc = "RealtimeRpc";

    public const int MaxNameLength = 64;
    public const int MaxKeyLength = 32;
    public const int MaxKeys = 32;
    public const int MaxStringLength = 1024;
    public const int MaxCustomBytes = 16 * 1024;
    public const int MaxArgs = 8;
    public const int MaxFilterLength = 512;
    public const int MaxPlayers = 16;
    public const int MaxPlayerTtlMs = 5 * 60 * 1000;
    /// <summary>The room property the master sets to the scene the room plays; the others follow it.</summary>
    public const string SceneProperty = "curScn";

    /// <summary>Names of rooms, lobbies, versions, keys and methods: letters, digits and . _ - only.</summary>
    public static bool IsName(string? s, int max)
    {
        if (string.IsNullOrEmpty(s) || s.Length > max) return false;
        foreach (char c in s)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-')) return false;
        return true;
    }

    public static bool IsValue(RtValue? v) => v != null && v.Kind switch
    {
        RtKind.Null or RtKind.Bool or RtKind.Int => true,
        RtKind.Double => double.IsFinite(v.D),
        RtKind.String => v.S != null && v.S.Length <= MaxStringLength,
        RtKind.Custom => v.B != null && v.B.Length <= MaxCustomBytes,
        _ => false,
    };

    public static bool IsTable(Dictionary<string, RtValue>? t)
    {
        if (t == null) return true;
        if (t.Count > MaxKeys) return false;
        foreach (var (k, v) in t)
            if (!IsName(k, MaxKeyLength) || !IsValue(v)) return false;
        return true;
    }

    public static bool IsArgs(List<RtValue>? args)
    {
        if (args == null) return true;
        if (args.Count > MaxArgs) return false;
        foreach (var v in args)
            if (!IsValue(v)) return false;
        return true;
    }
}

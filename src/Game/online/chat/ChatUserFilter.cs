using System.Text.Json;
using Ironvale.Engine;

namespace Quendrel.Chat;

/// <summary>
/// The players whose chat messages are hidden, shared by every filter and kept in the store as a JSON array of
/// player ids. A value in the older comma-joined form is still read (and written back as an array).
/// </summary>
public sealed class ChatUserFilter
{
    public const string USER_FILTER_KEYS = "USER_FILTER_KEYS";

    public static HashSet<string> keyHash = new(StringComparer.Ordinal);
    private static readonly List<string> Order = new();

    internal static void ResetForTests()
    {
        keyHash = new(StringComparer.Ordinal);
        Order.Clear();
    }

    public ChatUserFilter()
    {
        var stored = GetListKey();
        Debug.Log("listKey=" + stored);
        foreach (var id in Parse(stored)) Add(id);
    }

    /// <summary>The ids of a stored value: a JSON array of strings, or the older comma-joined form.</summary>
    public static IEnumerable<string> Parse(string stored)
    {
        if (stored.Length == 0) return [];
        if (stored[0] == '[')
        {
            try
            {
                return JsonSerializer.Deserialize<List<string?>>(stored)?.Where(s => s != null).Select(s => s!) ?? [];
            }
            catch (JsonException)
            {
                Debug.LogWarning("The blocked players' list is not readable; starting empty");
                return [];
            }
        }
        return stored.Split(',');
    }

    private static void Add(string id)
    {
        if (keyHash.Add(id)) Order.Add(id);
    }

    private static void Remove(string id)
    {
        if (keyHash.Remove(id)) Order.Remove(id);
    }

    public bool Contains(string id) => keyHash.Contains(id);

    public void AddKey(string key) { AddKeyNonBuild(key); BuildKey(); }
    public void RemoveKey(string key) { RemoveKeyNonBuild(key); BuildKey(); }
    public void AddKeyNonBuild(string key) => Add(key);
    public void RemoveKeyNonBuild(string key) => Remove(key);

    public void DeleteAll()
    {
        keyHash.Clear();
        Order.Clear();
    }

    /// <summary>Writes the whole set, in the order the ids were added.</summary>
    public void BuildKey()
    {
        Prefs.SetString(USER_FILTER_KEYS, JsonSerializer.Serialize(Order));
        Prefs.Save();
    }

    public string GetListKey() => Prefs.GetString(USER_FILTER_KEYS, "");
}

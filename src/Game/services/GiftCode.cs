using System.Collections;
using System.Globalization;
using System.Text.Json;
using Ironvale.Engine;

/// <summary>The operators' gift-code list (title data): every code with its end date and rewards.</summary>
public class MyGiftCodeInfos
{
    public List<MyGiftCodeInfo>? list;
}

/// <summary>One code: typed exactly as <see cref="key"/>, valid through <see cref="endDate"/> ("yyyy-MM-dd", local).</summary>
public class MyGiftCodeInfo
{
    public string? key;
    public string? endDate;
    public List<MyGiftCodeData>? datas;
}

/// <summary>One reward of a code: its kind ("GEM", "Piece", "Item_" + an item, "COIN"...) and its amount as decimal text.</summary>
public class MyGiftCodeData
{
    public string? Type;
    public string? Value;
}

/// <summary>The codes used on this device, in the order they were claimed.</summary>
public class MyGiftCodeUsed
{
    public List<string>? listUsed;
}

public sealed partial class ServerControl
{
    public const string KeyGiftCodeUsed = "SaveGiftCodeUsed";
    const string ItemPrefix = "Item_";

    /// <summary>The component that runs the backend's routines (the gift-code check).</summary>
    public Component? Host;

    /// <summary>Reads the gift-code list from the title data; a failure keeps what was read before.</summary>
    public void GetGiftCode() =>
        _backend.GetTitleData(new() { KeyGiftCode }, d => giftCodeContent = d.GetValueOrDefault(KeyGiftCode), e => PlayFabError?.Invoke(e));

    /// <summary>Checks a typed code on the next frame: success with its entry, or error.</summary>
    public void CheckGiftCode(string text, Action<MyGiftCodeInfo>? success, Action? error)
    {
        if (Host == null || Host.IsDestroyed) { error?.Invoke(); return; }
        Host.StartRoutine(ICheckGiftCode(text, success, error));
    }

    /// <summary>
    /// The first entry with exactly this key that is unused here, still in date and fully readable. Nothing is
    /// recorded: a code counts as used only once its rewards are claimed.
    /// </summary>
    public IEnumerator ICheckGiftCode(string text, Action<MyGiftCodeInfo>? success, Action? error)
    {
        yield return null;
        var found = FindGiftCode(text);
        if (found != null) success?.Invoke(found);
        else error?.Invoke();
    }

    /// <summary>What <see cref="ICheckGiftCode"/> decides, at once.</summary>
    public MyGiftCodeInfo? FindGiftCode(string? text)
    {
        if (string.IsNullOrEmpty(text) || string.IsNullOrEmpty(giftCodeContent)) return null;
        var infos = ReadGiftCodes(giftCodeContent);
        if (infos?.list == null) return null;
        foreach (var entry in infos.list)
        {
            if (entry == null || entry.key != text) continue;
            if (!CheckGiftCodeAvailable(text)) return null;
            if (CheckDateGiftCode(entry.endDate) && AllRewardsReadable(entry)) return entry;
        }
        return null;
    }

    static MyGiftCodeInfos? ReadGiftCodes(string content)
    {
        try { return JsonRecord.FromJson<MyGiftCodeInfos>(content); }
        catch (JsonException ex)
        {
            Debug.LogError("Gift code list is not readable: " + ex.Message);
            return null;
        }
    }

    /// <summary>True while the code has not been claimed on this device.</summary>
    public bool CheckGiftCodeAvailable(string key) => !UsedCodes().Contains(key);

    /// <summary>True through the whole of the end date (the device's local date); false for a date not in "yyyy-MM-dd" form.</summary>
    public static bool CheckDateGiftCode(string? date)
    {
        if (!DateTime.TryParseExact(date, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var end)) return false;
        return end.Date >= DeviceClock.Now().Date;
    }

    /// <summary>Appends the code to the used list and writes it.</summary>
    public void SaveGiftCodeUsed(string key)
    {
        var record = ReadUsed();
        record.listUsed ??= new();
        record.listUsed.Add(key);
        SaveGiftCodeUsedAll(JsonRecord.ToJson(record));
    }

    public string GetGiftCodeUsed() => Prefs.GetString(KeyGiftCodeUsed);

    public void SaveGiftCodeUsedAll(string text)
    {
        Prefs.SetString(KeyGiftCodeUsed, text);
        Prefs.Save();
    }

    MyGiftCodeUsed ReadUsed()
    {
        var text = GetGiftCodeUsed();
        if (text.Length == 0) return new();
        try { return JsonRecord.FromJson<MyGiftCodeUsed>(text) ?? new(); }
        catch (JsonException) { Debug.LogError("The used gift codes are not readable"); return new(); }
    }

    List<string> UsedCodes() => ReadUsed().listUsed ?? new();

    /// <summary>
    /// Grants a shown code's rewards, then records the code as used, all saved together. Refused (false) when the
    /// code was claimed meanwhile or no longer reads.
    /// </summary>
    public bool ClaimGiftCode(MyGiftCodeInfo info)
    {
        if (info.key == null || !CheckGiftCodeAvailable(info.key) || !AllRewardsReadable(info)) return false;
        using (StoreSaves.Hold())
        {
            foreach (var data in info.datas!) GrantGiftCodeReward(data);
            SaveGiftCodeUsed(info.key);
        }
        return true;
    }

    static bool AllRewardsReadable(MyGiftCodeInfo entry) =>
        entry.datas != null && entry.datas.All(d => d != null && TryReadReward(d, out _, out _));

    /// <summary>
    /// A reward's amount (a whole number of zero or more in decimal text) and, for "Item_" rewards, its item (by
    /// member name or by number). False when either does not read.
    /// </summary>
    public static bool TryReadReward(MyGiftCodeData data, out int amount, out ShopData.Item? item)
    {
        item = null;
        if (!int.TryParse(data.Value, NumberStyles.None, CultureInfo.InvariantCulture, out amount)) return false;
        var type = data.Type ?? "";
        if (!type.StartsWith(ItemPrefix, StringComparison.Ordinal)) return true;
        if (!TryReadItem(type[ItemPrefix.Length..], out var parsed)) return false;
        item = parsed;
        return true;
    }

    static bool TryReadItem(string text, out ShopData.Item item)
    {
        item = default;
        if (text.Length > 0 && text.All(char.IsAsciiDigit))
        {
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || !Enum.IsDefined((ShopData.Item)n)) return false;
            item = (ShopData.Item)n;
            return true;
        }
        if (!Enum.GetNames<ShopData.Item>().Contains(text, StringComparer.Ordinal)) return false;
        item = Enum.Parse<ShopData.Item>(text);
        return true;
    }

    static void GrantGiftCodeReward(MyGiftCodeData data)
    {
        if (!TryReadReward(data, out int amount, out var item)) return;
        if (item is { } it) { ShopData.GiveItem(it, amount, true); return; }
        switch (data.Type)
        {
            case "GEM": ShopData.GiveGems(amount, "GiftCode", true, "Gems", null); break;
            case "Piece": ShopData.GiveGemsSpecial(amount, "GiftCode", "GemsSpecial"); break;
            // "COIN" and any other kind are shown only.
        }
    }

    /// <summary>A sample list text (developer aid).</summary>
    public static string GetExampleGiftCode() => JsonRecord.ToJson(new MyGiftCodeInfos
    {
        list =
        [
            new() { key = "GiftCode1", datas = [new() { Type = "COIN", Value = "1000" }, new() { Type = "HEART", Value = "1" }] },
            new() { key = "GiftCode2", datas = [new() { Type = "HEART", Value = "2" }, new() { Type = "COIN", Value = "2000" }] },
        ],
    });

    /// <summary>Logs a sample list with one dated code (developer aid).</summary>
    public static void TestGiftCode() => Debug.LogError(JsonRecord.ToJson(new MyGiftCodeInfos
    {
        list =
        [
            new() { key = "AAAA", endDate = "2021-01-31", datas = [new() { Type = "COIN", Value = "2000" }, new() { Type = "MULTIL_HEAR", Value = "2" }] },
        ],
    }));
}

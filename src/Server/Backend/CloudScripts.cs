using System.Globalization;
using System.Text.Json;
using Ironvale.Services.Backend;

namespace Ironvale.Server.Backend;

/// <summary>What a server-side function knows of its call: the caller comes from the session, never from the argument.</summary>
public sealed class CloudScriptContext
{
    public required string CallerId { get; init; }
    public required IGrainFactory Grains { get; init; }
    public JsonElement? Argument { get; init; }
    public DateTimeOffset Now { get; init; }
}

public interface ICloudScript
{
    string Name { get; }
    /// <summary>Answers the function's returned value (serialised as JSON; null for none) or an error.</summary>
    Task<BackendResponse<object?>> Run(CloudScriptContext context);
}

public sealed class CloudScriptRegistry
{
    private readonly Dictionary<string, ICloudScript> _scripts = new(StringComparer.Ordinal);

    public CloudScriptRegistry(IEnumerable<ICloudScript> scripts)
    {
        foreach (var s in scripts) _scripts[s.Name] = s;
    }

    public ICloudScript? Find(string name) => _scripts.GetValueOrDefault(name);
}

/// <summary>
/// "AddScorePvP" {"score": int, "id": string}: adds score to the "Tournament" statistic of id and answers
/// {"currentScore", "version"}. It takes one result per side of a match the server opened for the caller: the
/// caller's own, and the made-up opponent's when the match was opened against one; never more than the match's stake.
/// </summary>
public sealed class AddScorePvPScript : ICloudScript
{
    public const string Statistic = "Tournament";

    /// <summary>Win score by league (Bronze..King); a loss costs half. The largest is one match's stake.</summary>
    public static readonly int[] LeagueWinScores = { 300, 400, 500, 600, 700, 800, 800, 900 };
    public static int MaxStake => LeagueWinScores.Max();

    public string Name => "AddScorePvP";

    public async Task<BackendResponse<object?>> Run(CloudScriptContext ctx)
    {
        if (ctx.Argument is not { ValueKind: JsonValueKind.Object } arg)
            return Refuse("argument must be an object {score, id}");
        int fields = 0;
        int score = 0;
        string? id = null;
        foreach (var p in arg.EnumerateObject())
        {
            fields++;
            if (p.NameEquals("score") && p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var s)) score = s;
            else if (p.NameEquals("id") && p.Value.ValueKind == JsonValueKind.String) id = p.Value.GetString();
            else return Refuse("unexpected field " + p.Name);
        }
        if (fields != 2 || string.IsNullOrEmpty(id)) return Refuse("argument must hold exactly score and id");
        if (id != ctx.CallerId && !DisguisedOpponentAccounts.Contains(id))
            return Refuse("a result may change only the caller's own score");
        if (score == 0 || Math.Abs((long)score) > MaxStake)
            return Refuse("score change out of range");
        var stake = await ctx.Grains.GetGrain<IMatchBookGrain>(ctx.CallerId).TakeResult(id, ctx.Now);
        if (stake == null)
            return BackendResponse<object?>.Fail(BackendErrorCode.MatchNotOpen, "no open match takes this result");
        if (Math.Abs((long)score) > stake)
            return Refuse("score change beyond the match's stake of " + stake);

        var player = ctx.Grains.GetGrain<IPlayerGrain>(id);
        if (id != ctx.CallerId)
        {
            int index = DisguisedOpponentAccounts.Ids.ToList().IndexOf(id);
            await player.EnsureCreated(DisguisedOpponentAccounts.Names[index]);
        }
        var value = await ctx.Grains.GetGrain<IStatisticGrain>(Statistic).Add(id, score);
        await player.NoteStatistic(Statistic);
        return BackendResponse<object?>.Ok(new Dictionary<string, int> { ["currentScore"] = value.Value, ["version"] = value.Version });
    }

    private static BackendResponse<object?> Refuse(string why) => BackendResponse<object?>.Fail(BackendErrorCode.CloudScriptRefused, why);
}

/// <summary>
/// "UpdateHpBoss" {"hp": number}: one hit on the world boss, lowering the internal title value "BossWorld" by hp
/// (above 0 and at most <see cref="MaxHit"/>), never below 0. The value is read and written in invariant form
/// ("1,500", quotes allowed), whatever the device's culture; a boss at 0 or below stays as it is.
/// </summary>
public sealed class UpdateHpBossScript : ICloudScript
{
    public const string Key = "BossWorld";
    public const double MaxHit = 1000;

    public string Name => "UpdateHpBoss";

    public async Task<BackendResponse<object?>> Run(CloudScriptContext ctx)
    {
        if (ctx.Argument is not { ValueKind: JsonValueKind.Object } arg)
            return Refuse("argument must be an object {hp}");
        double hp = double.NaN;
        int fields = 0;
        foreach (var p in arg.EnumerateObject())
        {
            fields++;
            if (p.NameEquals("hp") && p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetDouble(out var v)) hp = v;
            else return Refuse("unexpected field " + p.Name);
        }
        if (fields != 1 || !double.IsFinite(hp)) return Refuse("argument must hold exactly hp");
        if (hp <= 0 || hp > MaxHit) return Refuse("hp out of range (0, " + MaxHit.ToString(CultureInfo.InvariantCulture) + "]");
        var written = await ctx.Grains.GetGrain<ITitleGrain>(0).LowerInternalNumber(Key, hp);
        return written == null
            ? BackendResponse<object?>.Fail(BackendErrorCode.CloudScriptRefused, "no world boss to hit")
            : BackendResponse<object?>.Ok(new Dictionary<string, string> { [Key] = written });
    }

    /// <summary>The stored value after a hit: number - hp rounded (not below 0) in invariant digit grouping; a number at or
    /// below 0 comes back unchanged; null when the text holds no number.</summary>
    public static string? Lowered(string text, double hp)
    {
        var plain = text.Replace("\"", "", StringComparison.Ordinal).Trim();
        if (!double.TryParse(plain, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out var n) || !double.IsFinite(n))
            return null;
        if (n <= 0) return text;
        return Math.Round(Math.Max(0, n - hp), MidpointRounding.AwayFromZero).ToString("#,0", CultureInfo.InvariantCulture);
    }

    private static BackendResponse<object?> Refuse(string why) => BackendResponse<object?>.Fail(BackendErrorCode.CloudScriptRefused, why);
}

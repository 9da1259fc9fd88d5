using Orleans.Runtime;

namespace Ironvale.Server.Backend;

/// <summary>The operator's season schedule of one board: seasons of <see cref="Length"/> counted from <see cref="Anchor"/>.</summary>
public sealed record SeasonSchedule(DateTimeOffset Anchor, TimeSpan Length)
{
    /// <summary>The number of the season running at <paramref name="now"/> (negative before the anchor).</summary>
    public long SlotAt(DateTimeOffset now) => (long)Math.Floor((now - Anchor) / Length);

    public DateTimeOffset EndOf(long slot) => Anchor + Length * (slot + 1);
}

[GenerateSerializer]
public sealed class SeasonState
{
    /// <summary>The schedule's season the board's version belongs to; null before the first check.</summary>
    [Id(0)] public long? Slot { get; set; }
    /// <summary>The season length the slot was counted with; a new length starts counting afresh.</summary>
    [Id(1)] public TimeSpan Length { get; set; }
}

/// <summary>One board's season clock: at each season's end it resets the board (its statistic's version goes up once).</summary>
public interface ISeasonGrain : IGrainWithStringKey
{
    /// <summary>Applies an overdue reset, keeps the reminder, and answers when the running season ends (null: no schedule).</summary>
    Task<DateTimeOffset?> Check();
}

/// <summary>
/// Driven by an Orleans reminder (once a minute) and by the board's readers; the season it last applied is kept in
/// grain storage, so a reset happens once per season also across restarts of the services.
/// </summary>
public sealed class SeasonGrain : Grain, ISeasonGrain, IRemindable
{
    public const string ReminderName = "season";
    public static readonly TimeSpan Pulse = TimeSpan.FromMinutes(1);

    private readonly IPersistentState<SeasonState> _s;
    private readonly BackendSettings _settings;
    private readonly ServicesClock _time;
    private bool _reminderKept;

    public SeasonGrain([PersistentState("season", Hosting.SqliteGrainStorage.ProviderName)] IPersistentState<SeasonState> state,
        BackendSettings settings, ServicesClock time)
    {
        _s = state;
        _settings = settings;
        _time = time;
    }

    private string Board => this.GetPrimaryKeyString();

    public async Task<DateTimeOffset?> Check()
    {
        if (_settings.Season(Board) is not { } schedule) return null;
        if (!_reminderKept)
        {
            await this.RegisterOrUpdateReminder(ReminderName, Pulse, Pulse);
            _reminderKept = true;
        }
        long slot = schedule.SlotAt(_time.Now);
        var s = _s.State;
        if (s.Slot is not long last || s.Length != schedule.Length)
        {
            s.Slot = slot;
            s.Length = schedule.Length;
            await _s.WriteStateAsync();
        }
        else if (slot > last)
        {
            // The state is written first: a crash between the two steps skips one reset rather than doing two.
            s.Slot = slot;
            await _s.WriteStateAsync();
            await GrainFactory.GetGrain<IStatisticGrain>(Board).IncrementVersion();
        }
        return schedule.EndOf(slot);
    }

    public Task ReceiveReminder(string reminderName, TickStatus status) => Check();
}

/// <summary>Starts the season clocks with the services, so boards reset on time even when nobody reads them.</summary>
public sealed class SeasonStarter(IGrainFactory grains, BackendSettings settings) : Microsoft.Extensions.Hosting.IHostedService
{
    public async Task StartAsync(CancellationToken ct)
    {
        foreach (var board in settings.SeasonLengths.Keys)
            await grains.GetGrain<ISeasonGrain>(board).Check().ConfigureAwait(false);
    }

    public Task StopAsync(CancellationToken ct) => Task.CompletedTask;
}

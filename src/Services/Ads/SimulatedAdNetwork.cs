namespace Ironvale.Services.Ads;

public enum AdFormat { Interstitial, Rewarded, Banner }

/// <summary>How a full-screen advertisement ended.</summary>
public enum AdShowResult { Finished, Skipped, Failed }

public enum AdBannerSize { Standard, Smart, Adaptive }

public enum AdBannerPlace { Bottom, Top }

/// <summary>What the next load of an advertisement does (tests and the developer set it; by default it is drawn at random).</summary>
public enum AdLoadOutcome { Random, Fill, NoFill, Fail }

/// <summary>
/// Where advertisements appear: the game draws them. A full-screen advertisement reports back through its
/// <see cref="AdShowing"/>; a banner stays until hidden.
/// </summary>
public interface IAdScreen
{
    void Show(AdShowing showing);
    void ShowBanner(AdBanner banner);
    void HideBanner(AdBanner banner);
}

/// <summary>One full-screen advertisement on screen. The screen calls <see cref="Finish"/> when its countdown ran out,
/// <see cref="Click"/> when the player followed it and <see cref="Close"/> when the player closed it.</summary>
public sealed class AdShowing
{
    internal AdShowing(AdUnit unit, int creative)
    {
        Unit = unit;
        Creative = creative;
    }

    internal AdUnit Unit { get; }
    public string Network => Unit.Network.Name;
    public AdFormat Format => Unit.Format;
    /// <summary>Which of the game's own cards it advertises.</summary>
    public int Creative { get; }
    /// <summary>Length of the advertisement in seconds.</summary>
    public double Length => Unit.Format == AdFormat.Rewarded ? Unit.Network.Profile.RewardedSeconds : Unit.Network.Profile.InterstitialSeconds;
    /// <summary>Seconds before the close button appears (a rewarded video may be closed early, forfeiting its reward).</summary>
    public double CloseAfter => Unit.Format == AdFormat.Rewarded ? Unit.Network.Profile.RewardedCloseAfter : Unit.Network.Profile.InterstitialSeconds;
    public bool Finished { get; private set; }
    public bool Closed { get; private set; }
    /// <summary>Times the player followed the advertisement.</summary>
    public int Clicks { get; private set; }

    public void Finish()
    {
        if (Finished || Closed) return;
        Finished = true;
        if (Format == AdFormat.Rewarded) Unit.RaiseRewarded();
    }

    public void Click()
    {
        if (Closed) return;
        Clicks++;
        Unit.RaiseLeftApplication();
    }

    public void Close()
    {
        if (Closed) return;
        Closed = true;
        Unit.EndShow(Finished ? AdShowResult.Finished : AdShowResult.Skipped);
    }
}

/// <summary>A banner on screen (or loading): where, how large, from which network.</summary>
public sealed class AdBanner
{
    internal AdBanner(AdUnit unit) => Unit = unit;
    internal AdUnit Unit { get; }
    public string Network => Unit.Network.Name;
    public AdBannerSize Size { get; internal set; }
    public AdBannerPlace Place { get; internal set; }
    public int Creative { get; internal set; }
    public bool Visible { get; internal set; }
    public int Clicks { get; private set; }

    /// <summary>The player tapped the banner: it opens the advertised page.</summary>
    public void Click()
    {
        if (!Visible) return;
        Clicks++;
        Unit.RaiseOpened();
        Unit.RaiseLeftApplication();
    }
}

/// <summary>Timing and chances of one simulated network.</summary>
public sealed class AdNetworkProfile
{
    public string Name { get; init; } = "";
    public bool HasBanners { get; init; } = true;
    public double StartSeconds { get; init; } = 0.5;
    public double MinLoadSeconds { get; init; } = 1.0;
    public double MaxLoadSeconds { get; init; } = 3.0;
    /// <summary>Chance a load fails outright (network error).</summary>
    public double FailChance { get; init; } = 0.1;
    /// <summary>Chance a load finds nothing to show.</summary>
    public double NoFillChance { get; init; } = 0.15;
    public double InterstitialSeconds { get; init; } = 5;
    public double RewardedSeconds { get; init; } = 15;
    public double RewardedCloseAfter { get; init; } = 3;
}

/// <summary>
/// A stand-in advertising network: it starts, loads advertisements after a delay (some fail, some find nothing to
/// show), and shows them on the game's <see cref="IAdScreen"/>. It runs on the game's clock: the loop calls
/// <see cref="Update"/> once per frame and every event of the network is raised from there, on the main thread.
/// </summary>
public sealed class SimulatedAdNetwork
{
    private readonly List<AdUnit> _units = new();
    private readonly List<(double at, Action run)> _timers = new();
    private readonly Func<double> _now;
    private readonly Func<double> _random;

    public SimulatedAdNetwork(AdNetworkProfile profile, Func<double> now, Func<double> random01, IAdScreen? screen = null)
    {
        Profile = profile;
        _now = now;
        _random = random01;
        Screen = screen;
    }

    public AdNetworkProfile Profile { get; }
    public string Name => Profile.Name;
    public IAdScreen? Screen { get; set; }
    public bool Started { get; private set; }
    public string AppId { get; private set; } = "";
    public double Now => _now();

    /// <summary>Outcomes for the next loads, first first; when empty each load is drawn from the profile's chances.</summary>
    public Queue<AdLoadOutcome> NextLoads { get; } = new();
    /// <summary>What loads do when <see cref="NextLoads"/> is empty: drawn from the profile's chances unless set.</summary>
    public AdLoadOutcome DefaultOutcome { get; set; } = AdLoadOutcome.Random;
    /// <summary>When set, every load takes exactly this long.</summary>
    public double? LoadSeconds { get; set; }

    public IReadOnlyList<AdUnit> Units => _units;

    /// <summary>Starts the network; <paramref name="done"/> runs once it is ready to load.</summary>
    public void Start(string appId, Action? done = null)
    {
        AppId = appId;
        After(Profile.StartSeconds, () =>
        {
            Started = true;
            done?.Invoke();
            foreach (var u in _units.ToArray()) if (u.LoadWhenStarted) u.Load();
        });
    }

    public AdUnit CreateUnit(AdFormat format, string unitId)
    {
        if (format == AdFormat.Banner && !Profile.HasBanners) throw new NotSupportedException(Name + " has no banners");
        var unit = new AdUnit(this, format, unitId);
        _units.Add(unit);
        return unit;
    }

    internal void Remove(AdUnit unit) => _units.Remove(unit);

    internal void After(double seconds, Action run) => _timers.Add((_now() + seconds, run));

    internal AdLoadOutcome DrawOutcome()
    {
        if (NextLoads.Count > 0 && NextLoads.Dequeue() is var queued && queued != AdLoadOutcome.Random) return queued;
        if (DefaultOutcome != AdLoadOutcome.Random) return DefaultOutcome;
        double r = _random();
        if (r < Profile.FailChance) return AdLoadOutcome.Fail;
        if (r < Profile.FailChance + Profile.NoFillChance) return AdLoadOutcome.NoFill;
        return AdLoadOutcome.Fill;
    }

    internal double DrawLoadSeconds() =>
        LoadSeconds ?? Profile.MinLoadSeconds + (Profile.MaxLoadSeconds - Profile.MinLoadSeconds) * Math.Clamp(_random(), 0, 1);

    internal int DrawCreative() => (int)(Math.Clamp(_random(), 0, 0.9999) * 1000);

    /// <summary>Runs the network's timers that are due (loads completing, the start).</summary>
    public void Update()
    {
        double now = _now();
        for (int i = 0; i < _timers.Count;)
        {
            if (_timers[i].at <= now)
            {
                var run = _timers[i].run;
                _timers.RemoveAt(i);
                run();
                i = 0;
                continue;
            }
            i++;
        }
    }
}

/// <summary>One advertisement unit of a network (an interstitial, a rewarded video or a banner slot) and its events.</summary>
public sealed class AdUnit
{
    public enum State { Idle, Loading, Loaded, Showing }

    private int _loadGeneration;
    private AdBanner? _banner;

    internal AdUnit(SimulatedAdNetwork network, AdFormat format, string unitId)
    {
        Network = network;
        Format = format;
        UnitId = unitId;
    }

    public SimulatedAdNetwork Network { get; }
    public AdFormat Format { get; }
    public string UnitId { get; }
    public State Status { get; private set; }
    public bool IsLoaded => Status == State.Loaded;
    /// <summary>Loads itself when the network starts, after each show and some seconds after a failed load.</summary>
    public bool AutoLoad { get; set; }
    public double AutoRetrySeconds { get; set; } = 10;
    internal bool LoadWhenStarted => AutoLoad && Status == State.Idle;
    public AdShowing? Showing { get; private set; }
    public AdBanner? Banner => _banner;
    public int Loads { get; private set; }

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opened;
    public event Action? Rewarded;
    public event Action? LeftApplication;
    public event Action<AdShowResult>? Finished;
    public event Action? Closed;

    internal void RaiseRewarded() => Rewarded?.Invoke();
    internal void RaiseLeftApplication() => LeftApplication?.Invoke();
    internal void RaiseOpened() => Opened?.Invoke();

    /// <summary>Loads an advertisement after a delay; the outcome is reported by <see cref="Loaded"/> or <see cref="FailedToLoad"/>.</summary>
    public void Load()
    {
        if (Status is State.Loading or State.Showing or State.Loaded) return;
        if (!Network.Started)
        {
            FailedToLoad?.Invoke("network not started");
            return;
        }
        Status = State.Loading;
        Loads++;
        int generation = ++_loadGeneration;
        var outcome = Network.DrawOutcome();
        Network.After(Network.DrawLoadSeconds(), () =>
        {
            if (generation != _loadGeneration || Status != State.Loading) return;
            if (outcome == AdLoadOutcome.Fill)
            {
                Status = State.Loaded;
                if (Format == AdFormat.Banner && _banner != null) Present();
                Loaded?.Invoke();
                return;
            }
            Status = State.Idle;
            FailedToLoad?.Invoke(outcome == AdLoadOutcome.NoFill ? "No fill" : "Network error");
            if (AutoLoad) Network.After(AutoRetrySeconds, Load);
        });
    }

    /// <summary>Shows the loaded full-screen advertisement; without one it reports a failed show.</summary>
    public void Show()
    {
        if (Format == AdFormat.Banner) throw new InvalidOperationException("a banner shows with ShowBanner");
        if (Status != State.Loaded || Network.Screen == null)
        {
            Finished?.Invoke(AdShowResult.Failed);
            return;
        }
        Status = State.Showing;
        Showing = new AdShowing(this, Network.DrawCreative());
        Network.Screen.Show(Showing);
        Opened?.Invoke();
    }

    internal void EndShow(AdShowResult result)
    {
        Showing = null;
        Status = State.Idle;
        Finished?.Invoke(result);
        Closed?.Invoke();
        if (AutoLoad) Load();
    }

    /// <summary>Loads a banner of a size at a place; it appears once loaded (<see cref="Loaded"/>) unless hidden first.</summary>
    public void LoadBanner(AdBannerSize size, AdBannerPlace place)
    {
        if (Format != AdFormat.Banner) throw new InvalidOperationException("not a banner unit");
        DestroyBanner();
        _banner = new AdBanner(this) { Size = size, Place = place, Creative = Network.DrawCreative() };
        Load();
    }

    /// <summary>Shows the loaded banner again after a hide.</summary>
    public void ShowBanner()
    {
        if (_banner != null && Status == State.Loaded) Present();
    }

    private void Present()
    {
        if (_banner == null || _banner.Visible) return;
        _banner.Visible = true;
        Network.Screen?.ShowBanner(_banner);
    }

    public void HideBanner()
    {
        if (_banner == null || !_banner.Visible) return;
        _banner.Visible = false;
        Network.Screen?.HideBanner(_banner);
    }

    public void DestroyBanner()
    {
        HideBanner();
        _banner = null;
        _loadGeneration++;
        if (Status == State.Loading || (Format == AdFormat.Banner && Status == State.Loaded)) Status = State.Idle;
    }

    /// <summary>Forgets the unit (its events stay hooked to nothing).</summary>
    public void Destroy()
    {
        DestroyBanner();
        Network.Remove(this);
    }
}

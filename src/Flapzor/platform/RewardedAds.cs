namespace Flapzor.Platform;

/// <summary>What the ad network reports about a rewarded ad.</summary>
public enum RewardedAdEvent
{
    AdClosed,
    AdShown,
    RewardEarned,
    Error,
}

/// <summary>Why the ad network could not load or show an ad.</summary>
public sealed record AdError(string Text)
{
    public override string ToString() => Text;
}

/// <summary>
/// A rewarded-video ad network as the game sees it: initialise it, hand it the event handler, ask
/// whether an ad is loaded, show one. Everything it reports arrives on the main thread through the
/// handler; a reward is reported only for an ad watched to the end.
/// </summary>
public interface IRewardedAds
{
    /// <summary>The bracketed tag the network's log lines start with.</summary>
    string LogTag { get; }

    /// <summary>False when this network can never have an ad (the offers that depend on it hide altogether).</summary>
    bool HasNetwork { get; }

    void Initialize();

    void SetRewardedAdEventHandler(Action<RewardedAdEvent, AdError?> handler);

    bool IsRewardedAdLoaded();

    void ShowRewardedAd();

    /// <summary>The network's share of a frame: <paramref name="seconds"/> of time went by.</summary>
    void Step(float seconds);
}

/// <summary>No ad network: an ad is never loaded and asking for one shows nothing.</summary>
public sealed class NoRewardedAds : IRewardedAds
{
    public string LogTag => "[NoAds]";

    public bool HasNetwork => false;

    public void Initialize() { }

    public void SetRewardedAdEventHandler(Action<RewardedAdEvent, AdError?> handler) { }

    public bool IsRewardedAdLoaded() => false;

    public void ShowRewardedAd() { }

    public void Step(float seconds) { }
}

/// <summary>Shows the card of a local ad break on screen (the game scene's side of the local network).</summary>
public interface IAdBreakScreen
{
    void Open(LocalAdBreak adBreak);
}

/// <summary>
/// One local ad break being watched: its promotion, its countdown and whether it was watched to the
/// end. <see cref="Close"/> ends it; closing before the countdown is over earns nothing.
/// </summary>
public sealed class LocalAdBreak
{
    private readonly LocalRewardedAds network;

    internal LocalAdBreak(LocalRewardedAds network, float duration, int promotion)
    {
        this.network = network;
        Duration = duration;
        Promotion = promotion;
    }

    /// <summary>Seconds the break must be watched for its reward.</summary>
    public float Duration { get; }

    /// <summary>Which promotion the card shows (the screen picks what the number stands for).</summary>
    public int Promotion { get; }

    public float Elapsed { get; private set; }

    public bool IsOpen { get; private set; } = true;

    /// <summary>True once the countdown has run out: the close button shows and closing pays.</summary>
    public bool Completed => Elapsed >= Duration;

    /// <summary>Whole seconds left on the countdown (0 once completed).</summary>
    public int SecondsLeft => Completed ? 0 : (int)MathF.Ceiling(Duration - Elapsed - 1e-4f);

    internal void Advance(float seconds)
    {
        if (IsOpen && seconds > 0f)
            Elapsed = MathF.Min(Duration, Elapsed + seconds);
    }

    /// <summary>Ends the break: with the countdown over the reward is reported, then the close; before, only the close.</summary>
    public void Close()
    {
        if (!IsOpen)
            return;
        IsOpen = false;
        network.Closed(this, paid: true);
    }

    /// <summary>Ends the break without a reward, whatever the countdown (its card was taken down).</summary>
    public void Abandon()
    {
        if (!IsOpen)
            return;
        IsOpen = false;
        network.Closed(this, paid: false);
    }
}

/// <summary>
/// The ad network of this machine: a rewarded break promoting the game itself. An ad loads
/// <see cref="LoadDelay"/> seconds after start-up and after each break; showing one opens a card with a
/// countdown of <see cref="BreakDuration"/> seconds, after which it can be closed for the reward. Closing
/// early reports only the close. With <paramref name="failLoads"/> every load fails (reported as an
/// error and tried again later), so an ad is never ready.
/// </summary>
public sealed class LocalRewardedAds : IRewardedAds
{
    public const float DefaultLoadDelay = 2f, DefaultBreakDuration = 5f, FailRetryDelay = 30f;

    private Action<RewardedAdEvent, AdError?>? handler;
    private float loadTimer;
    private bool loaded;
    private bool initialized;
    private int breaks;

    public LocalRewardedAds(bool failLoads = false) => FailLoads = failLoads;

    public bool FailLoads { get; }

    public float LoadDelay { get; set; } = DefaultLoadDelay;

    public float BreakDuration { get; set; } = DefaultBreakDuration;

    public string LogTag => "[LocalAds]";

    public bool HasNetwork => true;

    /// <summary>Where the card of a break is shown; without one the break runs unseen.</summary>
    public IAdBreakScreen? Screen { get; set; }

    /// <summary>The break being watched, or null.</summary>
    public LocalAdBreak? Current { get; private set; }

    public void Initialize()
    {
        if (initialized)
            return;
        initialized = true;
        loadTimer = LoadDelay;
    }

    public void SetRewardedAdEventHandler(Action<RewardedAdEvent, AdError?> handler) => this.handler = handler;

    public bool IsRewardedAdLoaded() => loaded && Current is null;

    public void ShowRewardedAd()
    {
        if (Current is not null)
        {
            Report(RewardedAdEvent.Error, new AdError("an ad is already showing"));
            return;
        }
        if (!loaded)
        {
            Report(RewardedAdEvent.Error, new AdError("no ad is loaded"));
            return;
        }
        loaded = false;
        var adBreak = new LocalAdBreak(this, BreakDuration, breaks++);
        Current = adBreak;
        Report(RewardedAdEvent.AdShown, null);
        Screen?.Open(adBreak);
    }

    public void Step(float seconds)
    {
        if (!initialized)
            return;
        if (Current is { } adBreak)
        {
            adBreak.Advance(seconds);
            return;
        }
        if (loaded)
            return;
        loadTimer -= seconds;
        if (loadTimer > 0f)
            return;
        if (FailLoads)
        {
            loadTimer = FailRetryDelay;
            Report(RewardedAdEvent.Error, new AdError("the ad failed to load"));
            return;
        }
        loaded = true;
    }

    internal void Closed(LocalAdBreak adBreak, bool paid)
    {
        if (Current != adBreak)
            return;
        Current = null;
        loadTimer = LoadDelay;
        if (paid && adBreak.Completed)
            Report(RewardedAdEvent.RewardEarned, null);
        Report(RewardedAdEvent.AdClosed, null);
    }

    private void Report(RewardedAdEvent kind, AdError? error) => handler?.Invoke(kind, error);
}

/// <summary>The ad networks a host can choose by name.</summary>
public static class RewardedAdNetworks
{
    /// <summary>The names: the local ad breaks, no network, and the local network whose every load fails.</summary>
    public static readonly string[] Names = { "local", "none", "fail" };

    /// <summary>The network named <paramref name="name"/>, or null for a name that is not one of <see cref="Names"/>.</summary>
    public static IRewardedAds? Create(string name) => name switch
    {
        "local" => new LocalRewardedAds(),
        "none" => new NoRewardedAds(),
        "fail" => new LocalRewardedAds(failLoads: true),
        _ => null,
    };
}

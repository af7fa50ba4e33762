using SkyBus.Engine;

namespace SkyBus.Game.Ads;

/// <summary>What the video network reports for a shown placement.</summary>
public enum ShowResult { Failed, Skipped, Finished }

/// <summary>Options of one show: the callback that receives its result.</summary>
public sealed class ShowOptions
{
    public Action<ShowResult>? resultCallback;
}

/// <summary>
/// The three local ad networks of one running game. A desktop build has no ad SDKs, so these stand in for them:
/// they answer readiness from <see cref="Mode"/> and play their videos through the scene's <see cref="VideoAdPlayer"/>.
/// They belong to the engine, not to a scene, as a platform SDK would.
/// </summary>
public sealed class AdNetworks
{
    private AdNetworks(EngineContext engine, AdsMode mode)
    {
        Engine = engine;
        Mode = mode;
        Banner = new LocalBannerNetwork();
        Incentive = new LocalIncentiveNetwork(this);
        Video = new LocalVideoNetwork(this);
    }

    /// <summary>The networks of this engine, made on first use with the start-up <see cref="AdsConfig.Mode"/>.</summary>
    public static AdNetworks For(EngineContext engine)
    {
        if (engine.Service<AdNetworks>() is { } n) return n;
        n = new AdNetworks(engine, AdsConfig.Mode);
        engine.Services[typeof(AdNetworks)] = n;
        return n;
    }

    internal EngineContext Engine { get; }
    public AdsMode Mode { get; set; }
    public LocalBannerNetwork Banner { get; }
    public LocalIncentiveNetwork Incentive { get; }
    public LocalVideoNetwork Video { get; }

    /// <summary>The overlay player of the scene that woke last; used only while its scene is loaded.</summary>
    internal VideoAdPlayer? Player { get; set; }

    internal VideoAdPlayer? LivePlayer => Player is { } p && p.Owner.Scene is { IsLoaded: true } ? p : null;

    /// <summary>Both rewarded videos become ready once the incentive network has been asked to load, unless no inventory is on offer.</summary>
    internal bool InventoryReady => Incentive.Loaded && Mode != AdsMode.Unready;
}

/// <summary>Banner network: only initialised.</summary>
public sealed class LocalBannerNetwork
{
    public string? AppId { get; private set; }
    public int InitCount { get; private set; }

    public void Initialize(string appId)
    {
        AppId = appId;
        InitCount++;
    }
}

/// <summary>Incentive network: a rewarded video with a readiness test; no result of its show reaches the game.</summary>
public sealed class LocalIncentiveNetwork
{
    private readonly AdNetworks _networks;

    internal LocalIncentiveNetwork(AdNetworks networks) => _networks = networks;

    public bool Initialized { get; private set; }
    internal bool Loaded { get; private set; }
    public int InitCount { get; private set; }
    public int LoadRequests { get; private set; }
    public int ShowCount { get; private set; }
    /// <summary>Forces the readiness answer (tests); null answers from the mode.</summary>
    public bool? ReadyOverride { get; set; }

    public void Initialize()
    {
        Initialized = true;
        InitCount++;
    }

    public void LoadRewardedVideo()
    {
        LoadRequests++;
        if (Initialized) Loaded = true;
    }

    public bool IsRewardedVideoReady() => ReadyOverride ?? _networks.InventoryReady;

    public void ShowRewardedVideo()
    {
        if (!IsRewardedVideoReady()) return;
        ShowCount++;
        var player = _networks.LivePlayer;
        if (player != null && _networks.Mode != AdsMode.Fail) player.Play(null, autoSkip: _networks.Mode == AdsMode.Skip);
    }
}

/// <summary>Video network: readiness of the default placement, and a show whose result comes back through the options' callback.</summary>
public sealed class LocalVideoNetwork
{
    private readonly AdNetworks _networks;

    internal LocalVideoNetwork(AdNetworks networks) => _networks = networks;

    public int ShowCount { get; private set; }
    public string? LastPlacement { get; private set; }
    /// <summary>Forces the readiness answer (tests); null answers from the mode.</summary>
    public bool? ReadyOverride { get; set; }

    public bool IsReady() => ReadyOverride ?? _networks.InventoryReady;

    /// <summary>Shows a placement. The result reaches the callback on a later frame, on the main thread, once per show.</summary>
    public void Show(string placement, ShowOptions? options)
    {
        ShowCount++;
        LastPlacement = placement;
        var callback = options?.resultCallback;
        var player = _networks.LivePlayer;
        if (player == null)
        {
            // Without an overlay in this scene nothing can play; the caller still hears back once.
            _networks.Engine.Log.Warning($"no video player in this scene; placement \"{placement}\" cannot be shown");
            callback?.Invoke(ShowResult.Failed);
            return;
        }
        if (!IsReady() || _networks.Mode == AdsMode.Fail)
        {
            player.Report(callback, ShowResult.Failed);
            return;
        }
        player.Play(callback, autoSkip: _networks.Mode == AdsMode.Skip);
    }
}

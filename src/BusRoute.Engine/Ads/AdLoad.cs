namespace BusRoute.Engine.Ads;

/// <summary>Where one ad request stands.</summary>
public enum AdLoadState { Loading, Loaded, Failed }

/// <summary>One ad request of the house network: it arrives after a delay of real time, or fails.</summary>
public sealed class AdLoad
{
    private readonly bool _fails;

    internal AdLoad(string unit, string unitId, double due, bool fails, HouseCreative creative)
    {
        Unit = unit;
        UnitId = unitId;
        Due = due;
        _fails = fails;
        Creative = creative;
    }

    /// <summary>What the request is for: a slot name, "interstitial", "rewarded" or "appOpen".</summary>
    public string Unit { get; }

    public string UnitId { get; }

    /// <summary>Unscaled time at which the request completes.</summary>
    public double Due { get; }

    public AdLoadState State { get; private set; }

    /// <summary>The house ad the request brings once loaded.</summary>
    public HouseCreative Creative { get; }

    /// <summary>Completes the request once its time has come.</summary>
    internal void Update(double unscaledNow)
    {
        if (State != AdLoadState.Loading || unscaledNow + 1e-9 < Due) return;
        State = _fails ? AdLoadState.Failed : AdLoadState.Loaded;
    }
}

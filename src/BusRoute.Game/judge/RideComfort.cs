namespace BusRoute.Game.Judge;

/// <summary>What a passenger felt at one moment of the ride.</summary>
public enum ComfortEvent { None, HardBraking, HardCornering, Jolt }

/// <summary>How comfortable the ride is, from the bus's acceleration along and across it: a meter for
/// now, and a score for the whole drive that hard braking, hard cornering and jolts lower.</summary>
/// <remarks>A passenger does not feel a single physics step: the accelerations pass through a short
/// smoothing (about the time a body takes to lean into a push) before they are judged, and the jerk is
/// the rate of change of the smoothed acceleration. A push that comes and goes within one step (a wall,
/// a car) still shows as a steep jerk: that is a jolt.</remarks>
public sealed class RideComfort
{
    /// <summary>Smoothing time of the accelerations, in seconds.</summary>
    public const float Smoothing = 0.25f;

    /// <summary>Deceleration (m/s²) above which the braking is hard, and below which it has eased off.</summary>
    public const float HardBrake = 3.2f, BrakeEased = 2.2f;

    /// <summary>Acceleration across the bus (m/s²) above which a corner is hard, and below which it has eased.</summary>
    public const float HardCorner = 3.2f, CornerEased = 2.2f;

    /// <summary>Jerk (m/s³) of the smoothed acceleration above which the passengers are jolted.</summary>
    public const float JoltJerk = 28f;

    /// <summary>Acceleration (m/s²) a standing passenger takes without noticing.</summary>
    public const float Comfortable = 1.8f;

    /// <summary>Points each event costs, out of 100.</summary>
    public const int BrakeCost = 4, CornerCost = 4, JoltCost = 8;

    // two jolts closer than this are one
    private const float JoltGap = 0.6f;

    private float _along, _across, _jerk, _excess, _sinceJolt = float.MaxValue;
    private bool _braking, _cornering, _primed;

    /// <summary>The smoothed acceleration along the bus (forward positive) and across it (left positive), m/s².</summary>
    public float Along => _along;
    public float Across => _across;

    /// <summary>The jerk of the smoothed acceleration now, m/s³.</summary>
    public float Jerk => _jerk;

    public int HardBrakings { get; private set; }
    public int HardCornerings { get; private set; }
    public int Jolts { get; private set; }

    /// <summary>How comfortable the ride feels now, 0 (thrown about) to 1 (smooth).</summary>
    public float Now => 1f - MathF.Min(1f, MathF.Max(MathF.Sqrt(_along * _along + _across * _across) / 4.5f, MathF.Abs(_jerk) / JoltJerk));

    /// <summary>The drive's comfort so far, 0 to 100.</summary>
    public int Score => Math.Clamp(100 - HardBrakings * BrakeCost - HardCornerings * CornerCost - Jolts * JoltCost - (int)MathF.Round(_excess), 0, 100);

    /// <summary>Feeds one sample: the raw accelerations along and across the bus over the last dt seconds.
    /// Returns the event the sample began, if any.</summary>
    public ComfortEvent Feed(float along, float across, float dt)
    {
        if (dt <= 0) return ComfortEvent.None;
        _sinceJolt += dt;
        float k = MathF.Min(1f, dt / Smoothing);
        float prevAlong = _along, prevAcross = _across;
        if (!_primed) { prevAlong = along; prevAcross = across; _primed = true; }
        _along = prevAlong + (along - prevAlong) * k;
        _across = prevAcross + (across - prevAcross) * k;
        float ja = (_along - prevAlong) / dt, jc = (_across - prevAcross) / dt;
        _jerk = MathF.Sqrt(ja * ja + jc * jc);
        float total = MathF.Sqrt(_along * _along + _across * _across);
        if (total > Comfortable) _excess += (total - Comfortable) * dt;

        var ev = ComfortEvent.None;
        if (_jerk > JoltJerk && _sinceJolt > JoltGap) ev = Jolt();
        if (!_braking && -_along > HardBrake) { _braking = true; HardBrakings++; if (ev == ComfortEvent.None) ev = ComfortEvent.HardBraking; }
        else if (_braking && -_along < BrakeEased) _braking = false;
        if (!_cornering && MathF.Abs(_across) > HardCorner) { _cornering = true; HardCornerings++; if (ev == ComfortEvent.None) ev = ComfortEvent.HardCornering; }
        else if (_cornering && MathF.Abs(_across) < CornerEased) _cornering = false;
        return ev;
    }

    /// <summary>A bump felt through the wheels (a kerb): a jolt unless one was just felt.</summary>
    public ComfortEvent Bump() => _sinceJolt > JoltGap ? Jolt() : ComfortEvent.None;

    /// <summary>Forgets the motion (the bus was placed somewhere, or is held still by the game), keeping the score.</summary>
    public void Settle()
    {
        _along = _across = _jerk = 0;
        _braking = _cornering = _primed = false;
    }

    private ComfortEvent Jolt()
    {
        _sinceJolt = 0;
        Jolts++;
        return ComfortEvent.Jolt;
    }
}

namespace BusRoute.Game.Judge;

/// <summary>The comfort meter on the HUD: the drive's comfort score as a number and as the length of a
/// bar, the meter's panel glowing while the ride feels rough now, and for a moment what the passengers
/// just felt (hard braking, a hard corner, a jolt).</summary>
/// <remarks>Number and bar say the same thing (what the result card will give for comfort), so a full
/// bar never stands beside a low score; how the ride feels this moment is the glow, which pulses
/// (steady with reduced motion) in the rough or harsh colour and fades as the ride smooths out.</remarks>
public sealed class ComfortMeter : Script
{
    /// <summary>What rides in the bus and feels the ride.</summary>
    public DrivingWatch? watch;

    /// <summary>The label for the score or the moment's event, and the bar's fill.</summary>
    public TextLabel? label;
    public SceneObject? fill;

    /// <summary>The bar's full width in pixels.</summary>
    public float width = 150f;

    /// <summary>How long an event's name stays up, in seconds.</summary>
    public float eventTime = 1.6f;

    private static readonly NumberTexts Scores = new(100, "Comfort {0:0}");
    private static readonly Rgba Smooth = new(92, 194, 107), Rough = new(255, 200, 58), Harsh = new(255, 107, 90);
    private RectTransform? _rect;
    private Image? _image, _panel;
    private Rgba _calm;
    private float _shown = 1f;

    // below this share of a smooth ride the panel begins to glow: about where the push passes what a
    // standing passenger takes without noticing (RideComfort.Comfortable)
    private const float GlowFrom = 0.6f;

    public override void Start()
    {
        _rect = fill?.GetComponent<RectTransform>();
        _image = fill?.GetComponent<Image>();
        _panel = Owner.GetComponent<Image>();
        if (_panel is not null) _calm = _panel.Color;
    }

    public override void Update()
    {
        if (watch is null) return;
        var comfort = watch.Comfort;
        // the bar falls at once and recovers gently, so a jolt stays visible for a moment
        float now = comfort.Now;
        _shown = now < _shown ? now : _shown + (now - _shown) * MathF.Min(1f, Clock.DeltaTime * 2f);
        float score = comfort.Score / 100f;
        if (_rect is not null) _rect.Size = new Vector2(MathF.Max(8f, width * score), _rect.Size.Y);
        if (_image is not null) _image.Color = score > 0.66f ? Smooth : score > 0.33f ? Rough : Harsh;
        if (_panel is not null) _panel.Color = Glow(_shown);
        if (label is null) return;
        bool recent = Clock.Time - watch.LastEventAt < eventTime;
        string text = recent ? watch.LastEvent switch
        {
            ComfortEvent.HardBraking => "Hard braking!",
            ComfortEvent.HardCornering => "Hard corner!",
            ComfortEvent.Jolt => "Jolt!",
            _ => Scores[comfort.Score],
        } : Scores[comfort.Score];
        if (!ReferenceEquals(label.Text, text)) label.Text = text;
    }

    /// <summary>The panel's colour for how the ride feels now: calm when smooth, else mixed toward the
    /// rough or harsh colour by how rough, pulsing twice a second unless motion is reduced.</summary>
    private Rgba Glow(float now)
    {
        if (now >= GlowFrom) return _calm;
        float rough = (GlowFrom - now) / GlowFrom;
        float pulse = Host.Options.ReducedMotion ? 0.75f : 0.5f + 0.5f * MathF.Sin((float)(Clock.Time * 2.0 % 1.0) * MathF.Tau);
        float t = MathF.Min(1f, 0.35f + 0.65f * rough) * (0.45f + 0.55f * pulse);
        var hot = now > 0.33f ? Rough : Harsh;
        // quantised, so a steady glow is a steady picture
        t = MathF.Round(t * 16f) / 16f;
        return new Rgba((byte)(_calm.R + (hot.R - _calm.R) * t), (byte)(_calm.G + (hot.G - _calm.G) * t), (byte)(_calm.B + (hot.B - _calm.B) * t), _calm.A);
    }
}

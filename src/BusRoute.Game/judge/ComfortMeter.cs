namespace BusRoute.Game.Judge;

/// <summary>The comfort meter on the HUD: a bar for how smooth the ride feels now, the drive's comfort
/// score beside it, and for a moment what the passengers just felt (hard braking, a hard corner, a jolt).</summary>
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
    private Image? _image;
    private float _shown = 1f;

    public override void Start()
    {
        _rect = fill?.GetComponent<RectTransform>();
        _image = fill?.GetComponent<Image>();
    }

    public override void Update()
    {
        if (watch is null) return;
        var comfort = watch.Comfort;
        // the bar falls at once and recovers gently, so a jolt stays visible for a moment
        float now = comfort.Now;
        _shown = now < _shown ? now : _shown + (now - _shown) * MathF.Min(1f, Clock.DeltaTime * 2f);
        if (_rect is not null) _rect.Size = new Vector2(MathF.Max(8f, width * _shown), _rect.Size.Y);
        if (_image is not null) _image.Color = _shown > 0.66f ? Smooth : _shown > 0.33f ? Rough : Harsh;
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
}

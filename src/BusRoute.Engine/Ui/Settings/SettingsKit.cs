using System.Numerics;
using BusRoute.Engine.Scenes;

namespace BusRoute.Engine.Ui.Settings;

/// <summary>The pieces the settings screen is built of: panels, labels, buttons, and the rows of a
/// page (a toggle, a choice, a slider), each of which shows its option's value again on
/// <see cref="Refresh"/>.</summary>
internal sealed class SettingsKit
{
    public static readonly Rgba Light = new(244, 239, 228);
    public static readonly Rgba Dim = new(184, 190, 200);
    public static readonly Rgba Ink = new(16, 21, 31);
    public static readonly Rgba Accent = new(255, 200, 58);
    public static readonly Rgba Face = new(50, 58, 74);
    public static readonly Rgba Card = new(31, 40, 56, 248);
    public static readonly Rgba Backdrop = new(8, 11, 16, 200);

    /// <summary>Where the label of a row starts, and where its control starts and how wide it is.</summary>
    public const float LabelX = 40, ControlX = 430, ControlW = 440, RowH = 40;

    private readonly List<Action> _refresh = new();
    private readonly List<Slider> _sliders = new();

    /// <summary>The sliders built so far (the screen lets a held bar follow the pointer).</summary>
    public IReadOnlyList<Slider> Sliders => _sliders;

    /// <summary>Shows every row's value again (after an option changed).</summary>
    public void Refresh()
    {
        for (int i = 0; i < _refresh.Count; i++) _refresh[i]();
    }

    /// <summary>Adds something to show again on every refresh.</summary>
    public void Watch(Action refresh) => _refresh.Add(refresh);

    public static SceneObject Node(SceneObject parent, string name, Vector2 position, Vector2 size, Vector2? anchor = null, Vector2? pivot = null, int layer = 0)
    {
        var o = new SceneObject(name);
        o.AddComponent(new RectTransform { Anchor = anchor ?? Vector2.Zero, Pivot = pivot ?? Vector2.Zero, Position = position, Size = size, Layer = layer });
        parent.AddChild(o);
        return o;
    }

    public static SceneObject Fill(SceneObject parent, string name, int layer = 0)
    {
        var o = new SceneObject(name);
        o.AddComponent(new RectTransform { Stretch = true, Size = Vector2.Zero, Layer = layer });
        parent.AddChild(o);
        return o;
    }

    public static TextLabel Label(SceneObject on, string text, float size, Rgba colour, TextAlign align = TextAlign.Center, bool bold = false)
    {
        var label = new TextLabel { FontSize = size, Color = colour, Align = align, Bold = bold };
        label.SetTextWhileAuthoring(text);
        on.AddComponent(label);
        return label;
    }

    public static TextLabel Text(SceneObject parent, string name, string text, Vector2 position, Vector2 size, float fontSize, Rgba colour, TextAlign align = TextAlign.Left, bool bold = false)
        => Label(Node(parent, name, position, size), text, fontSize, colour, align, bold);

    public static Button Press(SceneObject parent, string name, string text, Vector2 position, Vector2 size, Rgba face, Action onClick, float fontSize = 22, string? icon = null)
    {
        var o = Node(parent, name, position, size);
        var button = new Button { Color = face, Icon = icon };
        button.OnClick.Add(new CodeAction(onClick));
        o.AddComponent(button);
        o.AddComponent(new Image { Color = face, Roundness = 0.3f });
        Label(o, text, fontSize, Contrast(face), bold: true);
        return button;
    }

    /// <summary>Sets a label's text only when it changed (each change is a line of the trace).</summary>
    public static void Show(TextLabel label, string text)
    {
        if (label.Text != text) label.Text = text;
    }

    public static void Paint(Button button, Rgba face)
    {
        if (button.Color == face) return;
        button.Color = face;
        if (button.Owner.GetComponent<TextLabel>() is { } l) l.Color = Contrast(face);
    }

    private static Rgba Contrast(Rgba face) => face.R * 0.3f + face.G * 0.59f + face.B * 0.11f > 150 ? Ink : Light;

    private static TextLabel RowLabel(SceneObject page, string name, string title, float y)
        => Text(page, name, title, new Vector2(LabelX, y), new Vector2(ControlX - LabelX - 10, RowH - 6), 23, Light);

    /// <summary>A row with an on/off button.</summary>
    public Button Toggle(SceneObject page, string name, string title, float y, Func<bool> get, Action<bool> set, string on = "On", string off = "Off")
    {
        RowLabel(page, name + "Label", title, y);
        var b = Press(page, name, "", new Vector2(ControlX + 56, y), new Vector2(ControlW - 112, RowH - 8), Face, () => set(!get()));
        // with the keyboard's focus on it, left and right switch it as well
        b.Adjust = _ => set(!get());
        var label = b.Owner.GetComponent<TextLabel>()!;
        _refresh.Add(() =>
        {
            bool v = get();
            Show(label, v ? on : off);
            Paint(b, v ? Accent : Face);
        });
        return b;
    }

    /// <summary>A row whose button steps through a list of choices (and back to the first).</summary>
    public Button Choice<T>(SceneObject page, string name, string title, float y, T[] choices, Func<T> get, Action<T> set, Func<T, string> show)
    {
        RowLabel(page, name + "Label", title, y);
        var b = Press(page, name, "", new Vector2(ControlX + 56, y), new Vector2(ControlW - 112, RowH - 8), Face, () =>
        {
            int at = Array.IndexOf(choices, get());
            set(choices[(at + 1) % choices.Length]);
        });
        // with the keyboard's focus on it, left and right step back and on through the choices
        b.Adjust = by =>
        {
            int at = Array.IndexOf(choices, get());
            set(choices[((at + by) % choices.Length + choices.Length) % choices.Length]);
        };
        var label = b.Owner.GetComponent<TextLabel>()!;
        _refresh.Add(() => Show(label, show(get())));
        return b;
    }

    /// <summary>A row with a bar that a click or a drag sets, and a minus and a plus button that step it.</summary>
    public Slider Slider(SceneObject page, string name, string title, float y, float min, float max, float step, Func<float> get, Action<float> set, Func<float, string> show)
    {
        RowLabel(page, name + "Label", title, y);
        var slider = new Slider(min, max, step, get, set);
        _sliders.Add(slider);
        float h = RowH - 8;
        Press(page, name + "Less", "-", new Vector2(ControlX, y), new Vector2(48, h), Face, () => slider.Step(-1), 28);
        slider.Track = Press(page, name, "", new Vector2(ControlX + 56, y), new Vector2(ControlW - 112, h), new Rgba(38, 44, 56), () => slider.Clicked(), 20);
        // with the keyboard's focus on the bar, left and right move it a step
        slider.Track.Adjust = slider.Step;
        var fill = Node(slider.Track.Owner, "Fill", new Vector2(4, 4), new Vector2(0, h - 8));
        fill.AddComponent(new Image { Color = new Rgba(61, 139, 253), Roundness = 0.3f, BlocksClicks = false });
        // the value reads over the bar, so it is a child drawn after the fill
        var value = Label(Node(slider.Track.Owner, "Value", Vector2.Zero, new Vector2(ControlW - 112, h)), "", 20, Light, bold: true);
        slider.Track.Owner.GetComponent<TextLabel>()!.Color = Rgba.Clear;
        Press(page, name + "More", "+", new Vector2(ControlX + ControlW - 48, y), new Vector2(48, h), Face, () => slider.Step(1), 28);
        var fillRect = fill.GetComponent<RectTransform>()!;
        _refresh.Add(() =>
        {
            float share = (get() - min) / (max - min);
            fillRect.Size = new Vector2(MathF.Max(0, (ControlW - 120) * Math.Clamp(share, 0f, 1f)), h - 8);
            Show(value, show(get()));
        });
        return slider;
    }
}

/// <summary>A bar between two values in steps: the minus and plus buttons step it, a click or a drag
/// on the bar sets it where the pointer is.</summary>
internal sealed class Slider(float min, float max, float step, Func<float> get, Action<float> set)
{
    public Button Track { get; set; } = null!;

    public void Step(int by) => set(Snap(get() + by * step));

    /// <summary>A click of the pointer sets the bar where it is; a press of Enter or the pad steps it up
    /// (and from the top back to the bottom).</summary>
    public void Clicked()
    {
        var input = Track.Host.Input;
        if (input.MouseReleased) Point(input.Mouse, input.Canvas);
        else set(get() >= max - step / 2 ? min : Snap(get() + step));
    }

    /// <summary>Sets the value from a pointer on the canvas over the bar.</summary>
    public void Point(Vector2 mouse, Vector2 canvas)
    {
        var r = Track.Owner.GetComponent<RectTransform>()!.Resolve(canvas);
        float share = Math.Clamp((mouse.X - r.X - 4) / MathF.Max(1, r.W - 8), 0f, 1f);
        set(Snap(min + share * (max - min)));
    }

    private float Snap(float v) => Math.Clamp(min + MathF.Round((v - min) / step) * step, min, max);
}

/*
 * Turns the state of a ReplayViewer into a picture: View works out a camera, and Draw paints the
 * control bar with Raylib. Both read the viewer and leave playback as it is. Draw takes the bar's
 * rectangles in canvas units, scales them to pixels, and hands them to small helpers for buttons
 * and text. The time and the line of keys are kept as strings between frames, so one screen object
 * should stay with one viewer.
 */
using System.Globalization;
using System.Numerics;
using BusRoute.Desktop.Rendering;
using BusRoute.Engine.Input;
using BusRoute.Engine.Replays;
using BusRoute.Engine.Ui;
using Raylib_cs;

namespace BusRoute.Desktop.Replays;

/// <summary>A replay on screen: its cameras, and the bar along the bottom with the timeline.</summary>
/// <remarks>The watcher's keys, pad and pointer reach the viewer through the game's input (see
/// <see cref="ReplayViewer.Watch"/>); the replay's own engine gets only the run's input, so nothing the
/// watcher presses reaches the run.</remarks>
internal sealed unsafe class ReplayScreen
{
    private static readonly Color Backdrop = new(16, 20, 28, 205);
    private static readonly Color Dim = new(200, 205, 215, 255);

    private string _timeText = "";
    /// <summary>
    /// Starts at -1, which no position of zero or more truncates to, so the first Draw fills the
    /// time text.
    /// </summary>
    private int _shownSecond = -1;
    private string _keysText = "";

    public ReplayScreen(ReplayViewer viewer) => Viewer = viewer;

    public ReplayViewer Viewer { get; }

    /// <summary>The camera to draw through, or null for the run's own.</summary>
    public Camera3D? View()
    {
        // Null also covers a replay with no watched vehicle yet, so the cockpit and orbit code
        // below can rely on one.
        if (Viewer.Camera == ReplayCamera.Chase || Viewer.Playback.Watch?.Vehicle is not { } vehicle) return null;
        var t = vehicle.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        if (Viewer.Camera == ReplayCamera.Cockpit)
        {
            // the driver's eye just ahead of the windscreen, so the body of the bus does not hide the road
            var eye = pos + Vector3.Transform(new Vector3(0.45f, 2.1f, 5.75f), rot);
            // Both points turn with the bus. The target lies 24.25 further ahead and 0.6 lower
            // than the eye, so the view tips slightly down; the up vector stays the world's, so
            // the horizon stays level when the bus rolls.
            var ahead = pos + Vector3.Transform(new Vector3(0.45f, 1.5f, 30f), rot);
            return new Camera3D(eye, ahead, Vector3.UnitY, 70, CameraProjection.Perspective);
        }
        var centre = pos + new Vector3(0, 1.5f, 0);
        float yaw = Viewer.OrbitYaw, pitch = Viewer.OrbitPitch;
        // A unit direction from yaw and pitch, stretched to the orbit distance. Yaw 0 and pitch 0
        // put the camera on the world's +Z side; the bus's rotation is not used, so the view does
        // not swing when it turns.
        var offset = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch)) * Viewer.OrbitDistance;
        return new Camera3D(centre + offset, centre, Vector3.UnitY, 55, CameraProjection.Perspective);
    }

    /// <summary>The bar: play or pause, the timeline with the time, the speed, the camera, leave.</summary>
    public void Draw(FontBank fonts, Bindings keys, int width, int height, float uiScale)
    {
        var v = Viewer;
        float s = UiCanvas.Scale(width, height, uiScale);
        var layout = ReplayViewerBar.On(UiCanvas.Size(width, height, uiScale));
        Rectangle bar = Px(layout.Bar, s), timeline = Px(layout.Timeline, s);
        Raylib.DrawRectangleRounded(bar, 0.35f, 12, Backdrop);
        // At the end the label becomes Play as well, but the button lights up only for a real
        // pause.
        Button(fonts, Px(layout.Play, s), v.Paused || v.AtEnd ? "Play" : "Pause", s, v.Paused);
        Button(fonts, Px(layout.Speed, s), SpeedText(v.Speed), s, false);
        Button(fonts, Px(layout.Camera, s), v.Camera switch { ReplayCamera.Cockpit => "Cockpit", ReplayCamera.Orbit => "Orbit", _ => "Chase" }, s, false);
        Button(fonts, Px(layout.Close, s), "Back", s, false);

        Raylib.DrawRectangleRounded(timeline, 1f, 8, new Color(70, 76, 90, 255));
        // A replay of no length would divide by zero, so it counts as 0. Otherwise 30 s of 120 s
        // gives 0.25, a quarter of the timeline.
        float f = v.Duration <= 0 ? 0 : (float)Math.Clamp(v.Position / v.Duration, 0, 1);
        var done = timeline with { Width = timeline.Width * f };
        if (done.Width > 1) Raylib.DrawRectangleRounded(done, 1f, 8, UiRenderer.Accent);
        Raylib.DrawCircleV(new Vector2(timeline.X + timeline.Width * f, timeline.Y + timeline.Height / 2), 9 * s, Color.White);

        int second = (int)v.Position;
        // The text is rebuilt when the whole second changes, not on each frame; the duration in it
        // is refreshed at the same moment.
        if (second != _shownSecond)
        {
            _shownSecond = second;
            _timeText = $"{Clock(v.Position)} / {Clock(v.Duration)}";
        }
        Text(fonts, _timeText, new Vector2(timeline.X, bar.Y + 10 * s), 18 * s, true, Color.White);
        string title = $"Replay: {v.Replay.Header.Level}";
        Text(fonts, title, new Vector2(timeline.X + timeline.Width - Measure(fonts, title, 18 * s, true), bar.Y + 10 * s), 18 * s, true, Dim);
        Text(fonts, KeysText(keys), new Vector2(bar.X + 16 * s, bar.Y + bar.Height - 24 * s), 15 * s, false, Dim);
    }

    /// <summary>The line of keys under the bar, as the player has bound them (the bindings cannot
    /// change while a replay is watched).</summary>
    private string KeysText(Bindings keys)
    {
        // Built on the first call and then reused, so bindings passed later have no effect on this
        // object.
        if (_keysText.Length > 0) return _keysText;
        var table = keys.Table;
        _keysText = $"{Key(table, GameAction.ReplayPause)} pause   {Key(table, GameAction.ReplayBack)}/{Key(table, GameAction.ReplayForward)} 5 s   "
            + $"{Key(table, GameAction.ReplaySlower)}/{Key(table, GameAction.ReplayFaster)} speed   {Key(table, GameAction.ReplayCamera)} camera   {Key(table, GameAction.ReplayLeave)} back";
        return _keysText;
    }

    private static string Key(BindingTable table, GameAction action)
    {
        var b = table[action];
        // The second binding is shown only when the first is empty.
        return Actions.KeyName(b.First != BusRoute.Engine.Input.Key.None ? b.First : b.Second);
    }

    private static Rectangle Px(Rect r, float s) => new(r.X * s, r.Y * s, r.W * s, r.H * s);

    private static void Button(FontBank fonts, Rectangle r, string label, float s, bool lit)
    {
        Raylib.DrawRectangleRounded(r, 0.4f, 10, lit ? UiRenderer.Accent : new Color(58, 64, 78, 255));
        float size = 17 * s;
        float tw = Measure(fonts, label, size, true);
        Text(fonts, label, new Vector2(r.X + (r.Width - tw) / 2, r.Y + (r.Height - size) / 2), size, true, lit ? new Color(20, 20, 20, 255) : Color.White);
    }

    /// <summary>
    /// The whole-number format cannot show a half, so 0.5 has its own text; 2 gives "2x".
    /// </summary>
    private static string SpeedText(float speed) => speed == 0.5f ? "0.5x" : string.Create(CultureInfo.InvariantCulture, $"{speed:0}x");

    private static string Clock(double seconds)
    {
        // Fractions are cut off and negative times count as 0. 125.9 gives "2:05", and minutes run
        // on past an hour: 3725 gives "62:05".
        int total = (int)Math.Max(0, seconds);
        return string.Create(CultureInfo.InvariantCulture, $"{total / 60}:{total % 60:00}");
    }

    /// <summary>
    /// Must use the same font, size and spacing as Text, or centred and right-aligned labels drift.
    /// </summary>
    private static float Measure(FontBank fonts, string text, float size, bool bold)
    {
        var bytes = Utf8(text);
        fixed (byte* p = bytes) return Raylib.MeasureTextEx(fonts.Get(size, bold), (sbyte*)p, size, TextLayouts.Spacing(size)).X;
    }

    private static void Text(FontBank fonts, string text, Vector2 at, float size, bool bold, Color colour)
    {
        var bytes = Utf8(text);
        fixed (byte* p = bytes) Raylib.DrawTextEx(fonts.Get(size, bold), (sbyte*)p, at, size, TextLayouts.Spacing(size), colour);
    }

    private static byte[] Utf8(string text)
    {
        // One byte more than the text needs: it stays zero and ends the string for the native
        // Raylib calls, which get no length.
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(text) + 1];
        System.Text.Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }
}

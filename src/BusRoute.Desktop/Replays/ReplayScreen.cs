using System.Globalization;
using System.Numerics;
using BusRoute.Desktop.Rendering;
using BusRoute.Engine.Replays;
using Raylib_cs;

namespace BusRoute.Desktop.Replays;

/// <summary>A replay on screen: its keys and buttons, its cameras, and the bar along the bottom with
/// the timeline.</summary>
/// <remarks>It reads the keyboard and the mouse itself: the replay's own engine gets only the run's
/// input, so nothing the watcher presses reaches the run.</remarks>
internal sealed unsafe class ReplayScreen : IDisposable
{
    private const float SeekStep = 5f;
    private static readonly Color Backdrop = new(16, 20, 28, 205);
    private static readonly Color Dim = new(200, 205, 215, 255);

    private float _orbitYaw = 0.6f, _orbitPitch = 0.35f, _orbitDistance = 24f;
    private bool _dragging;
    private Vector2 _lastMouse;
    private string _timeText = "";
    private int _shownSecond = -1;

    public ReplayScreen(ReplayViewer viewer) => Viewer = viewer;

    /// <summary>Opens a replay over the game; null (with a notice to the player) when its level does not start.</summary>
    public static ReplayScreen? Open(BusRoute.Engine.EngineHost game, Replay replay)
    {
        var viewer = ReplayViewer.Open(replay, new BusRoute.Game.Replays.RunLevels(), game.Scenes.BuildList, game.Scenes.Factory, game.Log);
        if (viewer is null)
        {
            game.Notices.Show($"The replay of {replay.Header.Level} could not be started; the log says why.");
            return null;
        }
        return new ReplayScreen(viewer);
    }

    public ReplayViewer Viewer { get; }

    /// <summary>Set when the watcher has left the replay.</summary>
    public bool Closed { get; private set; }

    private Rectangle _bar, _timeline, _play, _speed, _camera, _close;

    /// <summary>Reads the watcher's keys and mouse, then plays what the frame covers.</summary>
    public void Frame(float realSeconds, int width, int height)
    {
        Layout(width, height);
        var v = Viewer;
        if (Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib.IsKeyPressed(KeyboardKey.Backspace)) Closed = true;
        if (Raylib.IsKeyPressed(KeyboardKey.Space) || Raylib.IsKeyPressed(KeyboardKey.K)) TogglePause();
        if (Raylib.IsKeyPressed(KeyboardKey.Up)) v.SpeedIndex = Math.Min(ReplayViewer.Speeds.Length - 1, v.SpeedIndex + 1);
        if (Raylib.IsKeyPressed(KeyboardKey.Down)) v.SpeedIndex = Math.Max(0, v.SpeedIndex - 1);
        for (int i = 0; i < ReplayViewer.Speeds.Length; i++)
            if (Raylib.IsKeyPressed(KeyboardKey.One + i)) v.SpeedIndex = i;
        if (Raylib.IsKeyPressed(KeyboardKey.C)) NextCamera();
        if (Raylib.IsKeyPressed(KeyboardKey.Right)) v.Seek(v.Position + SeekStep);
        if (Raylib.IsKeyPressed(KeyboardKey.Left)) v.Seek(v.Position - SeekStep);
        if (Raylib.IsKeyPressed(KeyboardKey.Home)) v.Seek(0);
        if (Raylib.IsKeyPressed(KeyboardKey.End)) v.Seek(v.Duration);
        if (v.Camera == ReplayCamera.Orbit)
        {
            if (Raylib.IsKeyDown(KeyboardKey.A)) _orbitYaw -= 1.6f * realSeconds;
            if (Raylib.IsKeyDown(KeyboardKey.D)) _orbitYaw += 1.6f * realSeconds;
            if (Raylib.IsKeyDown(KeyboardKey.W)) _orbitPitch = Math.Clamp(_orbitPitch + 0.8f * realSeconds, 0.05f, 1.4f);
            if (Raylib.IsKeyDown(KeyboardKey.S)) _orbitPitch = Math.Clamp(_orbitPitch - 0.8f * realSeconds, 0.05f, 1.4f);
            _orbitDistance = Math.Clamp(_orbitDistance - Raylib.GetMouseWheelMove() * 2f, 8f, 80f);
        }
        Mouse();
        v.Advance(realSeconds);
    }

    /// <summary>The camera to draw through, or null for the run's own.</summary>
    public Camera3D? View()
    {
        if (Viewer.Camera == ReplayCamera.Chase || Viewer.Playback.Watch?.Vehicle is not { } vehicle) return null;
        var t = vehicle.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        if (Viewer.Camera == ReplayCamera.Cockpit)
        {
            // the driver's eye just ahead of the windscreen, so the body of the bus does not hide the road
            var eye = pos + Vector3.Transform(new Vector3(0.45f, 2.1f, 5.75f), rot);
            var ahead = pos + Vector3.Transform(new Vector3(0.45f, 1.5f, 30f), rot);
            return new Camera3D(eye, ahead, Vector3.UnitY, 70, CameraProjection.Perspective);
        }
        var centre = pos + new Vector3(0, 1.5f, 0);
        var offset = new Vector3(MathF.Sin(_orbitYaw) * MathF.Cos(_orbitPitch), MathF.Sin(_orbitPitch), MathF.Cos(_orbitYaw) * MathF.Cos(_orbitPitch)) * _orbitDistance;
        return new Camera3D(centre + offset, centre, Vector3.UnitY, 55, CameraProjection.Perspective);
    }

    /// <summary>The bar: play or pause, the timeline with the time, the speed, the camera, leave.</summary>
    public void Draw(FontBank fonts, int width, int height)
    {
        Layout(width, height);
        var v = Viewer;
        float s = height / 720f;
        Raylib.DrawRectangleRounded(_bar, 0.35f, 12, Backdrop);
        Button(fonts, _play, v.Paused || v.AtEnd ? "Play" : "Pause", s, v.Paused);
        Button(fonts, _speed, SpeedText(v.Speed), s, false);
        Button(fonts, _camera, v.Camera switch { ReplayCamera.Cockpit => "Cockpit", ReplayCamera.Orbit => "Orbit", _ => "Chase" }, s, false);
        Button(fonts, _close, "Back", s, false);

        Raylib.DrawRectangleRounded(_timeline, 1f, 8, new Color(70, 76, 90, 255));
        float f = v.Duration <= 0 ? 0 : (float)Math.Clamp(v.Position / v.Duration, 0, 1);
        var done = _timeline with { Width = _timeline.Width * f };
        if (done.Width > 1) Raylib.DrawRectangleRounded(done, 1f, 8, UiRenderer.Accent);
        Raylib.DrawCircleV(new Vector2(_timeline.X + _timeline.Width * f, _timeline.Y + _timeline.Height / 2), 9 * s, Color.White);

        int second = (int)v.Position;
        if (second != _shownSecond)
        {
            _shownSecond = second;
            _timeText = $"{Clock(v.Position)} / {Clock(v.Duration)}";
        }
        Text(fonts, _timeText, new Vector2(_timeline.X, _bar.Y + 10 * s), 18 * s, true, Color.White);
        string title = $"Replay: {v.Replay.Header.Level}";
        Text(fonts, title, new Vector2(_timeline.X + _timeline.Width - Measure(fonts, title, 18 * s, true), _bar.Y + 10 * s), 18 * s, true, Dim);
        Text(fonts, "Space pause   Left/Right 5 s   Up/Down speed   C camera   Esc back", new Vector2(_bar.X + 16 * s, _bar.Y + _bar.Height - 24 * s), 15 * s, false, Dim);
    }

    public void Dispose() => Viewer.Dispose();

    private void TogglePause()
    {
        if (Viewer.AtEnd)
        {
            Viewer.Seek(0);
            Viewer.Paused = false;
        }
        else Viewer.Paused = !Viewer.Paused;
    }

    private void NextCamera() => Viewer.Camera = (ReplayCamera)(((int)Viewer.Camera + 1) % 3);

    private void Mouse()
    {
        var m = Raylib.GetMousePosition();
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            if (Raylib.CheckCollisionPointRec(m, _play)) TogglePause();
            else if (Raylib.CheckCollisionPointRec(m, _speed)) Viewer.SpeedIndex = (Viewer.SpeedIndex + 1) % ReplayViewer.Speeds.Length;
            else if (Raylib.CheckCollisionPointRec(m, _camera)) NextCamera();
            else if (Raylib.CheckCollisionPointRec(m, _close)) Closed = true;
            else if (Raylib.CheckCollisionPointRec(m, Grown(_timeline, 10))) SeekTo(m.X);
            else if (Viewer.Camera == ReplayCamera.Orbit && !Raylib.CheckCollisionPointRec(m, _bar)) _dragging = true;
            _lastMouse = m;
        }
        if (!Raylib.IsMouseButtonDown(MouseButton.Left)) _dragging = false;
        if (_dragging)
        {
            var d = m - _lastMouse;
            _orbitYaw -= d.X * 0.008f;
            _orbitPitch = Math.Clamp(_orbitPitch + d.Y * 0.006f, 0.05f, 1.4f);
        }
        _lastMouse = m;
    }

    private void SeekTo(float x)
    {
        float f = Math.Clamp((x - _timeline.X) / Math.Max(1, _timeline.Width), 0, 1);
        Viewer.Seek(f * Viewer.Duration);
    }

    private void Layout(int width, int height)
    {
        float s = height / 720f;
        float w = Math.Min(width - 40 * s, 1100 * s);
        _bar = new Rectangle((width - w) / 2, height - 118 * s, w, 104 * s);
        float bx = _bar.X + 16 * s, by = _bar.Y + 40 * s, bh = 34 * s;
        _play = new Rectangle(bx, by, 92 * s, bh);
        _timeline = new Rectangle(bx + 108 * s, by + bh / 2 - 5 * s, w - 108 * s - 3 * 104 * s - 32 * s, 10 * s);
        float right = _bar.X + w - 16 * s;
        _close = new Rectangle(right - 92 * s, by, 92 * s, bh);
        _camera = new Rectangle(right - 196 * s, by, 96 * s, bh);
        _speed = new Rectangle(right - 300 * s, by, 96 * s, bh);
    }

    private static Rectangle Grown(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    private static void Button(FontBank fonts, Rectangle r, string label, float s, bool lit)
    {
        Raylib.DrawRectangleRounded(r, 0.4f, 10, lit ? UiRenderer.Accent : new Color(58, 64, 78, 255));
        float size = 17 * s;
        float tw = Measure(fonts, label, size, true);
        Text(fonts, label, new Vector2(r.X + (r.Width - tw) / 2, r.Y + (r.Height - size) / 2), size, true, lit ? new Color(20, 20, 20, 255) : Color.White);
    }

    private static string SpeedText(float speed) => speed == 0.5f ? "0.5x" : string.Create(CultureInfo.InvariantCulture, $"{speed:0}x");

    private static string Clock(double seconds)
    {
        int total = (int)Math.Max(0, seconds);
        return string.Create(CultureInfo.InvariantCulture, $"{total / 60}:{total % 60:00}");
    }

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
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(text) + 1];
        System.Text.Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }
}

using System.Numerics;
using BusRoute.Engine.Input;
using BusRoute.Engine.Ui;

namespace BusRoute.Engine.Replays;

/// <summary>Where the replay bar's parts lie on the UI canvas: the bar along the bottom, play or pause
/// at its left, the timeline, then speed, camera and back at its right.</summary>
/// <remarks>In canvas units, the units the pointer is read in; the window draws it scaled to its pixels.</remarks>
public readonly record struct ReplayViewerBar(Rect Bar, Rect Play, Rect Timeline, Rect Speed, Rect Camera, Rect Close)
{
    /// <summary>The bar on a canvas of this size.</summary>
    public static ReplayViewerBar On(Vector2 canvas)
    {
        float w = MathF.Min(canvas.X - 40, 1100);
        var bar = new Rect((canvas.X - w) / 2, canvas.Y - 118, w, 104);
        float bx = bar.X + 16, by = bar.Y + 40, bh = 34;
        float right = bar.X + w - 16;
        return new ReplayViewerBar(
            bar,
            new Rect(bx, by, 92, bh),
            new Rect(bx + 108, by + bh / 2 - 5, w - 108 - 3 * 104 - 32, 10),
            new Rect(right - 300, by, 96, bh),
            new Rect(right - 196, by, 96, bh),
            new Rect(right - 92, by, 92, bh));
    }

    /// <summary>The timeline with room around it, so that a click near the thin line still lands on it.</summary>
    public Rect TimelineReach => new(Timeline.X - 10, Timeline.Y - 10, Timeline.W + 20, Timeline.H + 20);

    /// <summary>The share of the run at a point across the timeline, 0 to 1.</summary>
    public float ShareAt(float x) => Math.Clamp((x - Timeline.X) / MathF.Max(1, Timeline.W), 0, 1);
}

/// <summary>The watcher's hands on a replay: the replay actions of the player's bindings (pause, slower,
/// faster, 5 s back and on, camera, leave), the digits 1-4 for a speed, Home and End, the orbit camera
/// on W/A/S/D, the right stick and the wheel, and the pointer on the bar.</summary>
/// <remarks>It reads the game's input, never a device: a script's keys and clicks do here what the
/// player's do.</remarks>
internal sealed class ReplayViewerControls
{
    private const float SeekStep = 5f;
    private bool _dragging;
    private Vector2 _lastMouse;

    public void Read(ReplayViewer v, Bindings actions, InputState input, float realSeconds)
    {
        if (actions.Pressed(GameAction.ReplayLeave))
        {
            v.Leave();
            return;
        }
        if (actions.Pressed(GameAction.ReplayPause)) v.TogglePause();
        if (actions.Pressed(GameAction.ReplayFaster)) v.ChangeSpeed(1);
        if (actions.Pressed(GameAction.ReplaySlower)) v.ChangeSpeed(-1);
        for (int i = 0; i < ReplayViewer.Speeds.Length; i++)
            if (input.WasPressed(Key.Digit1 + i)) v.SpeedIndex = i;
        if (actions.Pressed(GameAction.ReplayCamera)) v.NextCamera();
        if (actions.Pressed(GameAction.ReplayForward)) v.Seek(v.Position + SeekStep);
        if (actions.Pressed(GameAction.ReplayBack)) v.Seek(v.Position - SeekStep);
        if (input.WasPressed(Key.Home)) v.Seek(0);
        if (input.WasPressed(Key.End)) v.Seek(v.Duration);
        if (v.Camera == ReplayCamera.Orbit) Orbit(v, input, realSeconds);
        Pointer(v, input);
    }

    private static void Orbit(ReplayViewer v, InputState input, float realSeconds)
    {
        float turn = (input.IsDown(Key.D) ? 1 : 0) - (input.IsDown(Key.A) ? 1 : 0) + Stick(input.Axis(PadAxis.RightX));
        float lift = (input.IsDown(Key.W) ? 1 : 0) - (input.IsDown(Key.S) ? 1 : 0) - Stick(input.Axis(PadAxis.RightY));
        v.OrbitYaw += 1.6f * turn * realSeconds;
        v.OrbitPitch = Math.Clamp(v.OrbitPitch + 0.8f * lift * realSeconds, 0.05f, 1.4f);
        v.OrbitDistance = Math.Clamp(v.OrbitDistance - input.Wheel * 2f, 8f, 80f);
    }

    private static float Stick(float value) => MathF.Abs(value) < 0.2f ? 0 : value;

    private void Pointer(ReplayViewer v, InputState input)
    {
        var bar = ReplayViewerBar.On(input.Canvas);
        var m = input.Mouse;
        if (input.MousePressed)
        {
            if (bar.Play.Contains(m)) v.TogglePause();
            else if (bar.Speed.Contains(m)) v.SpeedIndex = (v.SpeedIndex + 1) % ReplayViewer.Speeds.Length;
            else if (bar.Camera.Contains(m)) v.NextCamera();
            else if (bar.Close.Contains(m)) v.Leave();
            else if (bar.TimelineReach.Contains(m)) v.Seek(bar.ShareAt(m.X) * v.Duration);
            else if (v.Camera == ReplayCamera.Orbit && !bar.Bar.Contains(m)) _dragging = true;
            _lastMouse = m;
        }
        if (!input.MouseDown) _dragging = false;
        if (_dragging)
        {
            var d = m - _lastMouse;
            // the pointer is read in canvas units, 720 to the window's height
            v.OrbitYaw -= d.X * 0.008f;
            v.OrbitPitch = Math.Clamp(v.OrbitPitch + d.Y * 0.006f, 0.05f, 1.4f);
        }
        _lastMouse = m;
    }
}

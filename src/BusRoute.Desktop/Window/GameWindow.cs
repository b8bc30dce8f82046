using System.Numerics;
using BusRoute.Desktop.Ads;
using BusRoute.Desktop.Audio;
using BusRoute.Desktop.Input;
using BusRoute.Desktop.Rendering;
using BusRoute.Desktop.Replays;
using BusRoute.Engine;
using BusRoute.Engine.Input;
using BusRoute.Engine.Replays;
using BusRoute.Engine.Ui;
using Raylib_cs;

namespace BusRoute.Desktop.Window;

/// <summary>The native window: runs the engine's frames, draws them and feeds it input and sound.</summary>
public static class GameWindow
{
    /// <summary>True when a display is reachable; otherwise a message that says what to do instead.</summary>
    public static bool DisplayAvailable(out string message)
    {
        bool ok = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            || OperatingSystem.IsWindows() || OperatingSystem.IsMacOS();
        message = ok ? "" : "busroute: no display found. Run with --headless, or under a virtual display: xvfb-run -a dotnet run --project src/BusRoute.Desktop";
        return ok;
    }

    /// <summary>Opens the window and runs until the game quits; returns the exit code.</summary>
    /// <remarks>Each frame: the devices fill the engine's input, the driver acts, the engine runs its
    /// frame (which routes the input: the ad overlay, the pointer on the UI, the keys), the frame drawn
    /// before goes to the screen, then the world, the UI and the ad overlay are drawn and handed to the
    /// GL driver, the engine ends its frame and the devices are read for the next one. A frame reaches
    /// the screen after the next frame's update, so that a software GL driver draws it on its own
    /// threads while the engine runs; the order of the game's own steps is the same as drawing and
    /// showing each frame at once. Closing the window quits the game (which writes the settings).</remarks>
    public static int Run(EngineHost host, WindowOptions options, Func<IScreenCapture, IFrameDriver?>? driver = null)
        => Run(() => host, options, driver);

    /// <summary>Opens the window, then takes the engine from <paramref name="engine"/> (which may still be
    /// making it on another thread, and returns null when it could not: the window closes, exit code 1)
    /// and runs it as <see cref="Run(EngineHost, WindowOptions, Func{IScreenCapture, IFrameDriver?}?)"/> does.</summary>
    public static int Run(Func<EngineHost?> engine, WindowOptions options, Func<IScreenCapture, IFrameDriver?>? driver = null)
    {
        if (!DisplayAvailable(out var message)) { Console.Error.WriteLine(message); return 1; }

        Rendering.FontBank.PrepareEarly(Math.Max(320, options.Width), Math.Max(240, options.Height));
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(320, options.Width), Math.Max(240, options.Height), "BusRoute");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("busroute: the window could not be opened. Run with --headless, or under xvfb-run.");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Platform.GameIcon.SetOnWindow();
        Raylib.SetWindowMinSize(320, 240);
        var clock = new FrameClock { Cap = options.FpsCap };
        // the window opens where the command line or the stored options put it; the town is drawn at
        // the player's render scale and the UI over it at the window's own resolution
        if (engine() is not { } host)
        {
            Raylib.CloseWindow();
            return 1;
        }

        var capture = new ScreenCapture(host.Log);
        var previousBackend = host.Audio.Backend;
        using var audio = new DesktopAudio(host);
        host.Audio.Backend = audio;
        audio.SetMasterVolume(host.Audio.MasterVolume);
        // the first scene was started before the window opened: its looping sounds begin now
        foreach (var source in host.Audio.Playing)
            if (source.Loop && source.IsLive) audio.Play(source);
        var world = new WorldRenderer(host);
        var fonts = new FontBank(host.Log);
        world.Textures.SignFont = fonts.ForPainting(40, bold: true);
        var ui = new UiRenderer(fonts, world.Textures);
        var fullscreen = new FullscreenToggle();
        var display = new DisplaySettings(host.Options, fullscreen, options, clock);
        var scaled = new ScaledWorld();
        var ads = new AdOverlay(fonts);
        using var clickWatch = X11ClickWatch.Open();
        var input = new DesktopInput { Clicks = clickWatch };
        Action<Button> clickSound = _ => audio.PlayClip("click");
        host.Ui.Clicked += clickSound;
        var frameDriver = driver?.Invoke(capture);
        var drawn = options.FrameTimesPath is null ? null : new List<double>(4096);
        bool showFps = false;
        // a replay being watched over the game, which stands still beneath it
        var levels = new BusRoute.Game.Replays.RunLevels();
        var watching = options.Replay is { } first ? Watch(ReplayViewer.OpenOver(host, first, levels)) : null;
        int frames = 0;
        int exitCode = 0;
        // a frame drawn and handed to the GL driver, not yet on the screen
        bool drawing = false;
        void Show()
        {
            Raylib.SwapScreenBuffer();
            clock.Shown();
            drawn?.Add((DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds);
            drawing = false;
        }
        try
        {
            while (true)
            {
                if (Raylib.WindowShouldClose())
                {
                    if (!host.QuitRequested) host.Quit();
                    break;
                }
                int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
                var keys = host.Input;
                // the UI, the ad overlay, the driving controls and the replay bar resolve their
                // rectangles on this canvas, and the mouse is read onto it
                keys.Canvas = UiRenderer.Canvas(w, h, host.Options.UiScale);
                input.Read(keys, h);
                if (keys.WasPressed(Key.F11) || (keys.WasPressed(Key.Enter) && keys.IsDown(Key.LeftAlt))) display.ToggleFullscreen();
                if (keys.WasPressed(Key.F3)) showFps = !showFps;
                // a script acts on the replay being watched as the player's keys do
                frameDriver?.BeforeFrame(host);
                // a new scene's town was baked before its first frame was shown: that is not game time
                float elapsed = MathF.Max(0f, clock.SinceLastUpdate() - world.TakePreparationSeconds());
                if (watching is null) host.Update(elapsed);
                else
                {
                    watching.Viewer.Watch(host, elapsed);
                    world.ViewOverride = watching.View();
                }
                var shown = watching?.Viewer.Host ?? host;
                world.Gather(shown);
                ui.Prepare(shown, w, h);
                // the last frame goes to the screen only now: a software GL driver drew it on its own
                // threads while this frame's update, the town's gathering and the UI's layout ran
                if (drawing) Show();

                audio.Update();
                display.Apply();
                Raylib.BeginDrawing();
                scaled.Draw(world, shown, w, h);
                ui.Draw(shown, w, h);
                ui.DrawSubtitles(shown, w, h);
                if (watching is null) ads.Draw(host, w, h);
                else watching.Draw(fonts, host.Bindings, w, h, host.Options.UiScale);
                // the game's notices to the player (progress not saved, a scene that failed) stay readable over an ad
                ui.DrawNotices(host, w, h);
                // the frame counter is a tool of ours: above the ads too
                if (showFps) ui.DrawFps(clock.Fps, UiCanvas.Scale(w, h, host.Options.UiScale));
                frames++;
                bool lastFrame = options.Frames is { } n && frames >= n;
                if (lastFrame && options.ScreenshotPath is { } shot) capture.Capture(shot);
                capture.WritePending();
                Rlgl.DrawRenderBatchActive();
                GlDriver.Flush();
                drawing = true;
                world.ViewOverride = null;
                if (watching is null) host.EndFrame();

                if (lastFrame) break;
                if (watching is { Viewer.Closed: true } && options.Replay is not null)
                {
                    // watching a replay from the command line: leaving it quits
                    watching.Viewer.Dispose();
                    host.Quit();
                    break;
                }
                var next = ReplayViewer.Follow(host, watching?.Viewer, levels);
                if (next != watching?.Viewer) watching = Watch(next);
                if (frameDriver is { Finished: true })
                {
                    exitCode = frameDriver.ExitCode;
                    break;
                }
                if (host.QuitRequested) break;
                // the next frame's input, read as the driver draws this one
                Raylib.PollInputEvents();
            }
            if (drawing) Show();
        }
        finally
        {
            host.Ui.Clicked -= clickSound;
            host.Audio.Backend = previousBackend;
            if (drawn is not null) WriteFrameTimes(options.FrameTimesPath!, drawn, host);
            scaled.Dispose();
            world.Dispose();
            fonts.Dispose();
            Raylib.CloseWindow();
        }
        return exitCode == 0 && capture.Failures > 0 ? 1 : exitCode;
    }

    private static ReplayScreen? Watch(ReplayViewer? viewer) => viewer is null ? null : new ReplayScreen(viewer);

    private static void WriteFrameTimes(string path, List<double> drawn, EngineHost host)
    {
        try
        {
            var text = new System.Text.StringBuilder(drawn.Count * 16);
            foreach (var t in drawn) text.Append(t.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
            File.WriteAllText(path, text.ToString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            host.Log.Error($"cannot write the frame times {path}: {e.Message}");
        }
    }
}

/// <summary>Borderless fullscreen on and off, giving the window back its size when it is left.</summary>
internal sealed class FullscreenToggle
{
    private Vector2 _position;

    public bool On { get; private set; }

    /// <summary>The size the window gets back when fullscreen is left.</summary>
    public Vector2 Windowed { get; set; }

    public void Toggle()
    {
        if (!On)
        {
            Windowed = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            _position = Raylib.GetWindowPosition();
            Raylib.ToggleBorderlessWindowed();
            On = true;
        }
        else
        {
            Raylib.ToggleBorderlessWindowed();
            Raylib.SetWindowSize((int)Windowed.X, (int)Windowed.Y);
            Raylib.SetWindowPosition((int)_position.X, (int)_position.Y);
            On = false;
        }
    }
}

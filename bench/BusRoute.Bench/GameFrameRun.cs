using BusRoute.Desktop.Cli;
using BusRoute.Desktop.Window;
using BusRoute.Engine;
using BusRoute.Engine.Vehicles;
using BusRoute.Game.Menus;

namespace BusRoute.Bench;

/// <summary>The game's own window at 1280x720, vsync and the frame cap off, the autopilot driving a bus level.</summary>
public static class GameFrameRun
{
    public static FrameSummary Run(BenchOptions options, int level)
    {
        var data = Directory.CreateTempSubdirectory("busroute-bench");
        try
        {
            // the engine as the game's command line makes it: settings file, log, desktop platform
            var run = new RunOptions { DataDir = data.FullName, ContentDir = options.ContentDir };
            using var setup = GameSetup.Create(run, Path.GetFullPath(options.ContentDir), TextWriter.Null, Console.Error)
                ?? throw new InvalidOperationException("the game could not be set up");
            Levelselection.levelnum = level;
            if (!setup.Host.Boot(HeadlessGame.LevelScene))
                throw new InvalidOperationException(setup.Host.Scenes.LastLoadError ?? "the level did not load");
            var driver = new Driver(options.WarmUpSeconds, options.Seconds);
            var window = new WindowOptions { Width = options.Width, Height = options.Height, VSync = false, FpsCap = 0 };
            Desktop.Rendering.UiRenderer.Hidden = options.NoUi;
            int code = GameWindow.Run(setup.Host, window, _ => driver);
            if (code != 0 && driver.Times.Count == 0) throw new InvalidOperationException($"the window exited with code {code}");
            return driver.Times.Summary($"bus level {level + 1}{(options.NoUi ? ", no UI" : "")}") with { Note = driver.Note };
        }
        finally
        {
            data.Delete(true);
        }
    }

    /// <summary>Keeps the level running with the autopilot on and records each frame's time.</summary>
    private sealed class Driver(double warmUpSeconds, double seconds) : IFrameDriver
    {
        private bool _warm;
        private readonly int _level = Levelselection.levelnum;
        private readonly List<VehicleController> _cars = new();
        private Engine.Scenes.Scene? _scene;

        public FrameTimes Times { get; } = new();

        public string Note { get; private set; } = "";

        public bool Finished { get; private set; }

        public int ExitCode => 0;

        public void BeforeFrame(EngineHost host)
        {
            Times.Mark(_scene is not null && Engine.Visuals.Camera.Current(_scene)?.Owner.Name == FloorRecording.DoorView);
            if (!_warm && Times.Elapsed >= warmUpSeconds) { Times.Restart(); _warm = true; }
            if (_warm && Times.Elapsed >= warmUpSeconds + seconds) Finished = true;
            if (host.Scenes.Active is not { Name: HeadlessGame.LevelScene } scene)
            {
                // the window may start at the menu: go to the level, as the level selection does
                if (host.Scenes.PendingLoad is null) { Levelselection.levelnum = _level; host.Scenes.LoadScene(HeadlessGame.LevelScene); }
                return;
            }
            if (host.Clock.TimeScale == 0) Note = "the level ended (a panel stopped the clock) inside the measurement";
            if (scene != _scene)
            {
                // looked up once per scene, so that the measurement adds nothing to the frames
                _scene = scene;
                _cars.Clear();
                _cars.AddRange(scene.FindAll<VehicleController>());
            }
            for (int i = 0; i < _cars.Count; i++) _cars[i].Autopilot = true;
        }
    }
}

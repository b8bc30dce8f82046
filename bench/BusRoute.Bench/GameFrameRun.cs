using BusRoute.Desktop.Cli;
using BusRoute.Desktop.Window;
using BusRoute.Engine;
using BusRoute.Engine.Vehicles;
using BusRoute.Game.Menus;

namespace BusRoute.Bench;

/// <summary>The game's own window at 1280x720, vsync and the frame cap off, the autopilot driving a bus level
/// through the town at the game's traffic density (or the one asked for), its seed fixed.</summary>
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
            // the town as the game makes it for a player, the same town every run
            setup.Host.TownSeed = 1;
            setup.Host.TrafficDensity = options.Traffic;
            if (!setup.Host.Boot(HeadlessGame.LevelScene))
                throw new InvalidOperationException(setup.Host.Scenes.LastLoadError ?? "the level did not load");
            var driver = new Driver(options.WarmUpSeconds, options.Seconds, options.Freeze, options.Open);
            var window = new WindowOptions
            {
                Width = options.Width, Height = options.Height, VSync = false, FpsCap = 0,
                Frames = options.Frames, ScreenshotPath = options.Screenshot is { } shot ? Path.GetFullPath(shot) : null,
            };
            Desktop.Rendering.UiRenderer.Hidden = options.NoUi;
            if (options.NoUiCache) Desktop.Rendering.UiRenderer.Cached = false;
            int code = GameWindow.Run(setup.Host, window, _ => driver);
            if (code != 0 && driver.Times.Count == 0) throw new InvalidOperationException($"the window exited with code {code}");
            return driver.Times.Summary($"bus level {level + 1}{(options.NoUi ? ", no UI" : "")}") with
            {
                Note = driver.Note, Cars = driver.Cars, Walkers = driver.Walkers, CpuMs = driver.CpuMs, MainCpuMs = driver.MainCpuMs, UiPixels = driver.UiPixels,
            };
        }
        finally
        {
            data.Delete(true);
        }
    }

    /// <summary>Keeps the level running with the autopilot on and records each frame's time, and now and
    /// then how many of the town's cars and walkers are moving within sight of the bus.</summary>
    private sealed class Driver(double warmUpSeconds, double seconds, bool freeze, IReadOnlyList<string> open) : IFrameDriver
    {
        /// <summary>How far down a street the town is seen: the fog is thick beyond.</summary>
        private const float Sight = 200f;
        private bool _warm;
        private readonly int _level = Levelselection.levelnum;
        private readonly List<VehicleController> _cars = new();
        private Engine.Scenes.Scene? _scene;
        private Game.People.Crowd? _crowd;
        private Engine.Scenes.SceneObject? _bus;
        private int _frame, _samples;
        private double _carSum, _walkerSum, _uiSum;
        private int _uiFrames;

        /// <summary>Pixels the UI blended over the town a frame, on average.</summary>
        public double UiPixels => _uiFrames == 0 ? 0 : _uiSum / _uiFrames;

        public FrameTimes Times { get; } = new();

        public string Note { get; private set; } = "";

        /// <summary>Processor time of every thread of the process (the GL driver's too) a measured frame, in ms.</summary>
        public double CpuMs { get; private set; }

        /// <summary>The same for the main thread alone (the game, the UI and the GL calls; Linux only, else 0).</summary>
        public double MainCpuMs { get; private set; }

        private TimeSpan _cpu;
        private double _mainCpu;

        /// <summary>The main thread's processor time so far in ms, from /proc (clock ticks of 10 ms).</summary>
        private static double MainThreadMs()
        {
            try
            {
                var stat = File.ReadAllText("/proc/thread-self/stat");
                var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                return (double.Parse(f[11], System.Globalization.CultureInfo.InvariantCulture) + double.Parse(f[12], System.Globalization.CultureInfo.InvariantCulture)) * 10;
            }
            catch (IOException) { return 0; }
        }

        public double Cars => _samples == 0 ? 0 : _carSum / _samples;

        public double Walkers => _samples == 0 ? 0 : _walkerSum / _samples;

        public bool Finished { get; private set; }

        public int ExitCode => 0;

        public void BeforeFrame(EngineHost host)
        {
            Times.Mark(_scene is not null && Engine.Visuals.Camera.Current(_scene)?.Owner.Name == FloorRecording.DoorView);
            if (!_warm && Times.Elapsed >= warmUpSeconds) { Times.Restart(); _warm = true; _cpu = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime; _mainCpu = MainThreadMs(); }
            if (_warm && !Finished && Times.Elapsed >= warmUpSeconds + seconds)
            {
                Finished = true;
                CpuMs = (System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - _cpu).TotalMilliseconds / Math.Max(1, Times.Count);
                MainCpuMs = (MainThreadMs() - _mainCpu) / Math.Max(1, Times.Count);
            }
            if (host.Scenes.Active is not { Name: HeadlessGame.LevelScene } scene)
            {
                // the window may start at the menu: go to the level, as the level selection does
                if (host.Scenes.PendingLoad is null) { Levelselection.levelnum = _level; host.Scenes.LoadScene(HeadlessGame.LevelScene); }
                return;
            }
            if (freeze) host.Clock.TimeScale = 0;
            else if (host.Clock.TimeScale == 0) Note = "the level ended (a panel stopped the clock) inside the measurement";
            if (scene != _scene)
            {
                // looked up once per scene, so that the measurement adds nothing to the frames
                _scene = scene;
                _cars.Clear();
                _cars.AddRange(scene.FindAll<VehicleController>());
                _crowd = scene.FindAll<Game.People.Crowd>().FirstOrDefault();
                _bus = _cars.Count > 0 ? _cars[0].Owner : null;
                foreach (var path in open)
                    (scene.Find(path) ?? throw new InvalidOperationException($"the level has no object {path}")).SetActive(true);
            }
            for (int i = 0; i < _cars.Count; i++) _cars[i].Autopilot = true;
            if (_warm && ++_frame % 30 == 0) Sample(host);
            if (_warm) { _uiSum += Desktop.Rendering.UiRenderer.LastCovered; _uiFrames++; }
        }

        /// <summary>The moving cars and the walkers shown within sight of the bus.</summary>
        private void Sample(EngineHost host)
        {
            if (_bus is null) return;
            var p = _bus.Transform.Position;
            var at = new System.Numerics.Vector2(p.X, p.Z);
            _carSum += host.Traffic.MovingCarsWithin(at, Sight);
            int walkers = 0;
            if (_crowd is not null)
                foreach (var w in _crowd.People)
                {
                    var f = w.Figure;
                    if (!f.ActiveInHierarchy) continue;
                    var q = f.Transform.Position;
                    if (System.Numerics.Vector2.DistanceSquared(new System.Numerics.Vector2(q.X, q.Z), at) <= Sight * Sight) walkers++;
                }
            _walkerSum += walkers;
            _samples++;
        }
    }
}

using System.Diagnostics;
using System.Numerics;
using BusRoute.Desktop.Window;
using BusRoute.Engine;
using BusRoute.Engine.Content;
using BusRoute.Engine.Platform;
using BusRoute.Engine.Ui;
using Raylib_cs;

namespace BusRoute.Desktop.Tests;

/// <summary>The game in a real window: it draws its scenes, and a click on the screen reaches a button.</summary>
[Collection("window")]
public class WindowTests
{
    private static EngineHost Game(string scene)
    {
        var dir = ContentProject.FindContentDir(AppContext.BaseDirectory) ?? throw new InvalidOperationException("content folder not found above the test's output");
        var project = ContentProject.Open(dir, typeof(BusRoute.Game.Core.SettingsKeys).Assembly);
        var host = new EngineHost(new EngineOptions { BuildList = project.BuildList, Scenes = project.Factory, Log = new MemoryLog() });
        host.Trace.Recording = true;
        Assert.True(host.Boot(scene), $"scene {scene} did not load");
        return host;
    }

    private static string Shot(string scene)
    {
        var file = Path.Combine(Path.GetTempPath(), $"busroute-window-{Environment.ProcessId}", $"{scene}.png");
        int code = GameWindow.Run(Game(scene), new WindowOptions { Frames = 20, ScreenshotPath = file });
        Assert.Equal(0, code);
        Assert.True(File.Exists(file), $"no screenshot of {scene}");
        return file;
    }

    private static unsafe float[] Luminance(string png)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            var px = Raylib.LoadImageColors(image);
            var lum = new float[image.Width * image.Height];
            for (int i = 0; i < lum.Length; i++) lum[i] = 0.3f * px[i].R + 0.59f * px[i].G + 0.11f * px[i].B;
            Raylib.UnloadImageColors(px);
            return lum;
        }
        finally { Raylib.UnloadImage(image); }
    }

    [WindowFact]
    public void The_main_menu_and_the_route_choice_are_drawn_and_look_different()
    {
        var menu = Luminance(Shot("Mainmenue"));
        var routes = Luminance(Shot("Levelselection"));

        foreach (var lum in new[] { menu, routes })
        {
            float mean = lum.Average();
            float variance = lum.Select(v => (v - mean) * (v - mean)).Average();
            Assert.True(variance > 200, $"screenshot is nearly blank (variance {variance:F0})");
        }
        Assert.Equal(menu.Length, routes.Length);
        float difference = menu.Zip(routes, (a, b) => Math.Abs(a - b)).Average();
        Assert.True(difference > 8, $"the two scenes look the same (mean difference {difference:F1})");
    }

    [WindowFact("xdotool")]
    public void A_held_click_on_play_reaches_the_main_menu()
    {
        var host = Game("Mainmenue");
        var probe = new ClickProbe("Mainmenu", "play1");
        int code = -1;
        var window = new Thread(() => code = GameWindow.Run(host, new WindowOptions(), _ => probe));
        window.Start();
        Assert.True(probe.Ready.Wait(TimeSpan.FromSeconds(30)), "the window did not draw its first frames");

        string id = Xdotool("search", "--sync", "--name", "^BusRoute$").Split('\n')[0].Trim();
        Xdotool("mousemove", "--window", id, ((int)probe.Target.X).ToString(), ((int)probe.Target.Y).ToString());
        Xdotool("mousedown", "1");
        Thread.Sleep(100);
        Xdotool("mouseup", "1");

        Assert.True(window.Join(TimeSpan.FromSeconds(40)), "the window did not close");
        Assert.Equal(0, code);
        Assert.Contains(host.Trace.Lines, l => l.Contains("\"ev\":\"call\"") && l.Contains("\"op\":\"play1\""));
    }

    private static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(20_000), $"xdotool {string.Join(' ', args)} hung");
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {p.StandardError.ReadToEnd()}");
        return output;
    }

    /// <summary>Finds the button bound to an operation once the window is up, then ends the run when its call is traced.</summary>
    private sealed class ClickProbe(string script, string operation) : IFrameDriver
    {
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private int _frames;

        public ManualResetEventSlim Ready { get; } = new();
        public Vector2 Target { get; private set; }
        public bool Finished { get; private set; }
        public int ExitCode { get; private set; }

        public void BeforeFrame(EngineHost host)
        {
            if (++_frames == 10)
            {
                var button = host.Scenes.Active!.FindAll<Button>().First(b => b.Calls(script, operation, null));
                float h = Raylib.GetScreenHeight(), w = Raylib.GetScreenWidth();
                var r = button.Owner.GetComponent<RectTransform>()!.Resolve(new Vector2(720f * w / h, 720f));
                Target = new Vector2(r.X + r.W / 2, r.Y + r.H / 2) * (h / 720f);
                Ready.Set();
            }
            if (host.Trace.Lines.Any(l => l.Contains("\"ev\":\"call\"") && l.Contains($"\"op\":\"{operation}\"")))
                Finished = true;
            else if (_clock.Elapsed > TimeSpan.FromSeconds(30))
            {
                Finished = true;
                ExitCode = 1;
            }
        }
    }
}

/*
 * Starts the built game as a separate process and judges it from outside, by the PNG it saves, its
 * exit code, its trace file and whether it stays alive. The drawing tests run it for a fixed
 * number of frames, load the screenshot through Raylib into arrays of brightness or colour, and
 * compare means over the whole picture or a region. The click test works out the button's place
 * with an engine in the test process, then drives the real window with xdotool and polls the
 * trace. Files go to a temporary folder that Dispose deletes, so a game must have ended before its
 * test does.
 */
using System.Diagnostics;
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Engine.Content;
using BusRoute.Engine.Ui;
using Raylib_cs;

namespace BusRoute.Desktop.Tests;

/// <summary>The real game in a real window: it draws the main menu and a level, and a click on the screen reaches a button.</summary>
[Collection("window")]
public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// The game's assembly is expected beside the test's own output; it is run through the dotnet
    /// command, so this path is the first argument.
    /// </summary>
    private static readonly string Game = Path.Combine(AppContext.BaseDirectory, "busroute.dll");
    /// <summary>
    /// Searched for once, from the output folder upwards. If nothing is found the static
    /// initializer throws, and the tests of this class fail with that message instead of starting a
    /// game without content.
    /// </summary>
    private static readonly string Content = ContentProject.FindContentDir(AppContext.BaseDirectory)
        ?? throw new InvalidOperationException("the game's content folder is not found above the test's output");

    /// <summary>
    /// xUnit makes a new instance for each test, so screenshots, options and traces of one test are
    /// not seen by another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("busroute-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Starts the game with its data folder inside the temporary one, so stored options of the
    /// machine's user play no part. The caller owns the process and must dispose it; extra
    /// arguments follow the common ones.
    /// </summary>
    private Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in (string[])[Game, "--content", Content, "--data-dir", Path.Combine(_dir, "data"), .. args]) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    /// <summary>
    /// Runs the game for 30 frames and returns the path of the PNG. A run that hangs, exits with
    /// another code than 0 or leaves no file fails here, before a caller tries to read the picture.
    /// </summary>
    private string Shot(string scene)
    {
        var file = Path.Combine(_dir, $"{scene}.png");
        using var game = Start("--scene", scene, "--screenshot", file, "--frames", "30");
        // Reading starts before the wait: a child that fills the error pipe would otherwise block
        // on it and never exit. The text is used only in the failure message.
        var errors = game.StandardError.ReadToEndAsync();
        Assert.True(game.WaitForExit(60_000), $"the {scene} screenshot run did not end");
        Assert.True(game.ExitCode == 0, $"the {scene} screenshot run failed ({game.ExitCode}): {errors.Result}");
        Assert.True(File.Exists(file), $"no screenshot of {scene}");
        return file;
    }

    /// <summary>
    /// Gives one brightness per pixel, row after row, so pixel (x, y) is at y * width + x. The
    /// weights add up to 1, which keeps the range at 0 to 255: pure green gives about 150, white
    /// 255.
    /// </summary>
    private static unsafe float[] Luminance(string png)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            var px = Raylib.LoadImageColors(image);
            var lum = new float[image.Width * image.Height];
            for (int i = 0; i < lum.Length; i++) lum[i] = 0.3f * px[i].R + 0.59f * px[i].G + 0.11f * px[i].B;
            // The colours are native memory that the garbage collector does not know of; they are
            // released once their values are copied into the array.
            Raylib.UnloadImageColors(px);
            return lum;
        }
        finally { Raylib.UnloadImage(image); }
    }

    [WindowFact]
    public void The_main_menu_and_a_level_are_drawn_and_look_different()
    {
        var menu = Luminance(Shot("Mainmenue"));
        var level = Luminance(Shot("Game"));

        foreach (var lum in new[] { menu, level })
        {
            float mean = lum.Average();
            // A picture of one colour has variance 0. The bound of 200 asks for a standard
            // deviation of about 14 brightness levels, which a few stray pixels on an empty screen
            // do not reach.
            float variance = lum.Select(v => (v - mean) * (v - mean)).Average();
            Assert.True(variance > 200, $"a screenshot is nearly blank (variance {variance:F0})");
        }
        // Zip stops at the shorter sequence without complaint, so equal sizes are checked first;
        // otherwise only a part of the larger picture would be compared.
        Assert.Equal(menu.Length, level.Length);
        float difference = menu.Zip(level, (a, b) => Math.Abs(a - b)).Average();
        Assert.True(difference > 8, $"the menu and the level look the same (mean difference {difference:F1})");
    }

    /// <summary>The main menu drawn with the stored options given, one screenshot.</summary>
    private float[] MenuAt(string name, string optionsJson)
    {
        var data = Path.Combine(_dir, name);
        Directory.CreateDirectory(data);
        // The options must be on disk before the process starts, in a data folder named after the
        // run, so that two calls with different names cannot read each other's options.
        File.WriteAllText(Path.Combine(data, "options.json"), optionsJson);
        var file = Path.Combine(_dir, name + ".png");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Game, "--content", Content, "--data-dir", data, "--scene", "Mainmenue", "--screenshot", file, "--frames", "20", "--width", "1280", "--height", "720" }) psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        var errors = game.StandardError.ReadToEndAsync();
        Assert.True(game.WaitForExit(60_000), $"the {name} screenshot run did not end");
        Assert.True(game.ExitCode == 0, $"the {name} screenshot run failed: {errors.Result}");
        return Luminance(file);
    }

    /// <summary>How much the picture changes from pixel to pixel across a region: high where it is sharp.</summary>
    private static float Edges(float[] lum, int x0, int y0, int x1, int y1)
    {
        double sum = 0;
        // Only horizontal neighbours are compared, so upright edges count and level ones do not.
        // The upper bounds are exclusive, but x + 1 is read: x1 may be at most 1279, or the last
        // pixel would be compared with the start of the next row. The row length 1280 matches the
        // width MenuAt asks for.
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++) sum += Math.Abs(lum[y * 1280 + x + 1] - lum[y * 1280 + x]);
        return (float)(sum / ((x1 - x0) * (y1 - y0)));
    }

    /// <summary>
    /// Mean absolute brightness difference over the region, upper bounds exclusive. Both pictures
    /// must be 1280 wide; a region where half the pixels differ by 10 gives 5.
    /// </summary>
    private static float Difference(float[] a, float[] b, int x0, int y0, int x1, int y1)
    {
        double sum = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++) sum += Math.Abs(a[y * 1280 + x] - b[y * 1280 + x]);
        return (float)(sum / ((x1 - x0) * (y1 - y0)));
    }

    /// <summary>A screenshot of a scene after a second, the UI's picture of its still elements used or not.</summary>
    private unsafe Color[] ShotWithUiCache(string scene, bool cached)
    {
        var file = Path.Combine(_dir, $"{scene}-{(cached ? "cached" : "drawn")}.png");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Game, "--content", Content, "--data-dir", Path.Combine(_dir, "data"), "--scene", scene, "--screenshot", file, "--frames", "60", "--width", "1280", "--height", "720" })
            psi.ArgumentList.Add(a);
        // Set for this child process alone, so the two runs differ in this variable and in their
        // output file, with scene, size and frame count the same.
        psi.Environment["BUSROUTE_UI_CACHE"] = cached ? "1" : "0";
        using var game = Process.Start(psi)!;
        var errors = game.StandardError.ReadToEndAsync();
        Assert.True(game.WaitForExit(60_000), $"the {scene} screenshot run did not end");
        Assert.True(game.ExitCode == 0, $"the {scene} screenshot run failed: {errors.Result}");
        var image = Raylib.LoadImage(file);
        try
        {
            var px = Raylib.LoadImageColors(image);
            // The span only looks at native memory; ToArray copies it, which must happen before
            // the colours are unloaded on the next line.
            var colours = new Span<Color>(px, image.Width * image.Height).ToArray();
            Raylib.UnloadImageColors(px);
            return colours;
        }
        finally { Raylib.UnloadImage(image); }
    }

    [WindowFact]
    public void The_main_menu_drawn_from_the_UIs_picture_of_its_still_elements_looks_as_when_drawn_piece_by_piece()
    {
        // its buttons opaque and see-through, icons, light and dark text over the town
        var drawn = ShotWithUiCache("Mainmenue", cached: false);
        var cached = ShotWithUiCache("Mainmenue", cached: true);
        Assert.Equal(drawn.Length, cached.Length);
        int differ = 0, most = 0;
        for (int i = 0; i < drawn.Length; i++)
        {
            // The largest of the three channel differences, alpha left out: (10, 20, 30) against
            // (11, 20, 28) gives 2, which still passes.
            int d = Math.Max(Math.Abs(drawn[i].R - cached[i].R), Math.Max(Math.Abs(drawn[i].G - cached[i].G), Math.Abs(drawn[i].B - cached[i].B)));
            if (d > 0) differ++;
            most = Math.Max(most, d);
        }
        // blending into the picture first rounds the last bit of a colour now and then, and nothing more
        Assert.True(most <= 2, $"{differ} pixels differ, by up to {most} of 255");
    }

    [WindowFact]
    public void At_half_render_scale_the_town_is_softer_while_the_menu_stays_as_large_and_sharp()
    {
        var full = MenuAt("full", """{ "renderScale": 1 }""");
        var half = MenuAt("half", """{ "renderScale": 0.5 }""");

        // the PLAY button and its label: the same pixels at both scales
        Assert.True(Difference(full, half, 460, 262, 820, 338) < 2f, "the menu's PLAY button changed with the render scale");
        // Precision 0 rounds both values to whole numbers before comparing them, so 11.6 and 12.4
        // count as equal. This checks sharpness, which a small mean difference alone would not
        // prove.
        Assert.Equal(Edges(full, 460, 262, 820, 338), Edges(half, 460, 262, 820, 338), 0);
        // the depot's building facade behind the menu: its window edges blur at half scale
        float sharp = Edges(full, 900, 130, 1270, 380), soft = Edges(half, 900, 130, 1270, 380);
        // The region must lose more than 15 % of its pixel-to-pixel change: with 10 at full scale,
        // half scale has to stay under 8.5.
        Assert.True(soft < sharp * 0.85f, $"the town is as sharp at half scale ({soft:F1}) as at full ({sharp:F1})");
    }

    [WindowFact]
    public void The_window_options_of_the_command_line_hold_for_the_run_and_leave_the_stored_ones_alone()
    {
        var data = Path.Combine(_dir, "stored");
        Directory.CreateDirectory(data);
        // Each stored value differs from the one given on the command line below, so the
        // screenshot's size shows which of the two won.
        string stored = """{ "windowWidth": 1600, "windowHeight": 900, "fpsCap": 30 }""";
        File.WriteAllText(Path.Combine(data, "options.json"), stored);
        var file = Path.Combine(_dir, "small.png");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Game, "--content", Content, "--data-dir", data, "--scene", "Mainmenue", "--screenshot", file, "--frames", "5", "--width", "800", "--height", "600", "--fps-cap", "0" }) psi.ArgumentList.Add(a);
        using (var game = Process.Start(psi)!)
        {
            var errors = game.StandardError.ReadToEndAsync();
            Assert.True(game.WaitForExit(60_000), "the run did not end");
            Assert.True(game.ExitCode == 0, $"the run failed: {errors.Result}");
        }
        var image = Raylib.LoadImage(file);
        try { Assert.Equal((800, 600), (image.Width, image.Height)); }
        finally { Raylib.UnloadImage(image); }
        // Compared as text, not as parsed options: even a rewrite with the same values in another
        // layout would fail.
        Assert.Equal(stored, File.ReadAllText(Path.Combine(data, "options.json")));
    }

    [WindowFact("xdotool")]
    public void A_held_click_on_play_reaches_the_main_menu_and_Esc_leaves_the_window_open()
    {
        var trace = Path.Combine(_dir, "trace.jsonl");
        // Computed before the game starts, for the same 1280 by 720 window that is asked for on
        // the next line.
        var target = CentreOf("Mainmenue", "Mainmenu", "play1", new Vector2(1280, 720));
        using var game = Start("--scene", "Mainmenue", "--trace", trace, "--width", "1280", "--height", "720");
        try
        {
            // With --sync xdotool waits until a window of that exact title exists. It prints one
            // id per line, and the first is taken.
            string id = Xdotool(30_000, "search", "--sync", "--name", "^BusRoute$").Split('\n')[0].Trim();
            // A window can exist before its scene does, so the click waits for the trace to record
            // a scene event.
            Assert.True(WaitFor(() => Traced(trace, "\"ev\":\"scene\""), 20_000), "the game did not start its scene");
            Xdotool(10_000, "mousemove", "--window", id, ((int)target.X).ToString(), ((int)target.Y).ToString());
            bool reached = false;
            // the first press can fall before the window takes pointer events; a few presses are allowed
            for (int attempt = 0; attempt < 3 && !reached; attempt++)
            {
                // Each attempt pauses, holds the button down for 100 ms and then gives the trace 5
                // seconds to show the call. The loop ends at the first success, so a press that
                // worked is not repeated.
                Thread.Sleep(300);
                Xdotool(10_000, "mousedown", "1");
                Thread.Sleep(100);
                Xdotool(10_000, "mouseup", "1");
                reached = WaitFor(() => Traced(trace, "\"op\":\"play1\""), 5_000);
            }
            Assert.True(reached, "the click on play did not reach the game");
            // The wait above looks for the operation anywhere in the trace; here one single line
            // must hold the call, the script and the operation together.
            Assert.Contains(File.ReadAllLines(trace), l => l.Contains("\"ev\":\"call\"") && l.Contains("\"script\":\"Mainmenu\"") && l.Contains("\"op\":\"play1\""));
            Assert.False(game.HasExited, "the game ended after the click");

            Xdotool(10_000, "keydown", "Escape");
            Thread.Sleep(100);
            Xdotool(10_000, "keyup", "Escape");
            // Leaves the game half a second to act on the key; checking at once would pass even if
            // it were about to close.
            Thread.Sleep(500);
            Assert.False(game.HasExited, "Esc closed the window");
        }
        finally
        {
            // Runs after a failed assertion too. The game has no frame limit here and would go on
            // running, and it has to be gone before Dispose deletes the folder holding its trace.
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit(10_000);
        }
    }

    /// <summary>Where on a window of that size the button bound to an operation sits, from the scene as authored.</summary>
    private static Vector2 CentreOf(string scene, string script, string operation, Vector2 window)
    {
        // The game's own assembly is handed over so that the scene's script names can be resolved
        // to types, as the button's binding refers to a script.
        var project = ContentProject.Open(Content, typeof(BusRoute.Game.Core.SettingsKeys).Assembly);
        var host = new EngineHost(new EngineOptions { BuildList = project.BuildList, Scenes = project.Factory });
        Assert.True(host.Boot(scene));
        host.Step();
        var button = host.Scenes.Active!.FindAll<Button>().First(b => b.Calls(script, operation, null));
        // The layout is resolved on a canvas 720 units high whose width follows the window's
        // shape, and the centre is then scaled to pixels. For 800 by 600 that is a canvas of 960
        // by 720 and a factor of 0.833; at 1280 by 720 the factor is 1.
        var r = button.Owner.GetComponent<RectTransform>()!.Resolve(new Vector2(720f * window.X / window.Y, 720f));
        return new Vector2(r.X + r.W / 2, r.Y + r.H / 2) * (window.Y / 720f);
    }

    /// <summary>
    /// Reads the whole trace on each call; a file that does not exist yet counts as not containing
    /// the text, so this can be polled from the start.
    /// </summary>
    private static bool Traced(string trace, string text)
    {
        if (!File.Exists(trace)) return false;
        // Sharing for reading and writing lets this open the file while the game still has it open
        // for writing.
        using var stream = new FileStream(trace, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd().Contains(text);
    }

    private static bool WaitFor(Func<bool> condition, int milliseconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < milliseconds)
        {
            if (condition()) return true;
            Thread.Sleep(50);
        }
        // One last look after the deadline, so a condition that came true during the final sleep
        // still counts, and a limit of 0 still tests once.
        return condition();
    }

    /// <summary>
    /// Runs one xdotool command to its end and returns what it printed. A timeout or an exit code
    /// other than 0 fails the test with the full command in the message.
    /// </summary>
    private static string Xdotool(int timeoutMs, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            // Killed before failing, since Assert.Fail throws and disposing a Process does not end
            // it.
            p.Kill();
            Assert.Fail($"xdotool {string.Join(' ', args)} did not finish");
        }
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {p.StandardError.ReadToEnd()}");
        return output.Result;
    }
}

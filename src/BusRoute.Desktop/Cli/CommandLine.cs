/*
 * Defines the command's options, checks them and turns a parse result into a RunOptions record.
 * The constructor attaches parsers and validators to the option fields, then builds the root
 * command from them. When a command line is parsed through Root, single values are checked by the
 * custom parsers and validators, and combinations by the root's own validator; each failure is
 * added as an error on the result rather than thrown. Read then copies the values out, using the
 * same option objects as keys, so it needs a result that came from this instance's Root.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using BusRoute.Engine.Traffic;

namespace BusRoute.Desktop.Cli;

/// <summary>The options of the <c>busroute</c> command and how they are read.</summary>
public sealed class CommandLine
{
    /// <summary>Exit code of a command line that could not be read.</summary>
    public const int UsageError = 2;

    private readonly Option<bool> Headless = new("--headless") { Description = "Run without a window on a virtual clock of 60 frames a second, silent" };
    private readonly Option<string> Scene = new("--scene") { Description = "Open this scene instead of the first of the build list", HelpName = "NAME" };
    /// <summary>
    /// The "1 to 10" here is plain text; the limit that is enforced is LevelCount, so change both
    /// together.
    /// </summary>
    private readonly Option<int?> Level = new("--level") { Description = "Open the bus level N (1 to 10) straight away, as the level selection would", HelpName = "N" };
    private readonly Option<string> DataDir = new("--data-dir") { Description = "Keep settings.json and the log in this folder", HelpName = "DIR" };
    private readonly Option<string> Content = new("--content") { Description = "Read scenes and prefabs from this content folder", HelpName = "DIR" };
    private readonly Option<string> Trace = new("--trace") { Description = "Write one JSON line per game event to this file", HelpName = "FILE" };
    /// <summary>
    /// Typed as a file, unlike the output paths, so that its existence can be checked; Read passes
    /// on the full path, while string paths go on as typed.
    /// </summary>
    private readonly Option<FileInfo> Script = new("--script") { Description = "Run a script of timed actions (one action a line)", HelpName = "FILE" };
    private readonly Option<string> Screenshot = new("--screenshot") { Description = "Draw --frames frames (default 1), write this PNG and exit", HelpName = "FILE" };
    private readonly Option<string> FrameTimes = new("--frame-times") { Description = "Write the time each frame was drawn (Unix milliseconds, one a line) to this file at exit", HelpName = "FILE" };
    private readonly Option<int?> Frames = new("--frames") { Description = "Run this many frames, then quit", HelpName = "N" };
    private readonly Option<double?> Seconds = new("--seconds") { Description = "Run this many seconds, then quit", HelpName = "S" };
    /// <summary>
    /// Read keeps three states for this one: null when it is left out, true for --fullscreen and
    /// false for --fullscreen false. A plain bool could not tell the first from the last.
    /// </summary>
    private readonly Option<bool> Fullscreen = new("--fullscreen") { Description = "Start in borderless fullscreen this run (F11 or Alt+Enter toggles it)" };
    private readonly Option<int?> Width = new("--width") { Description = "Window width in pixels this run (else the stored option, 1280 at first)", HelpName = "PX" };
    private readonly Option<int?> Height = new("--height") { Description = "Window height in pixels this run (else the stored option, 720 at first)", HelpName = "PX" };
    /// <summary>
    /// Nullable because 0 is a real choice here: null means the option was not given, 0 means no
    /// cap.
    /// </summary>
    private readonly Option<int?> FpsCap = new("--fps-cap") { Description = "Draw at most this many frames a second this run (0: no cap beyond vsync)", HelpName = "N" };
    private readonly Option<int?> Seed = new("--seed") { Description = "Seed of the town's traffic and pedestrians (default: a new one each run in the window, 1 headless)", HelpName = "N" };
    private readonly Option<TrafficDensity?> Traffic = new("--traffic") { Description = "How busy the streets are: off, low, normal or high (default: the stored option, else normal)", HelpName = "LEVEL" };
    private readonly Option<FileInfo> Replay = new("--replay") { Description = "Play a kept replay: with --headless print its result (stars, score, time), else watch it in the window", HelpName = "FILE" };
    private readonly Option<bool> CheckContent = new("--check-content") { Description = "Check every scene, prefab and animator file, print the problems and exit (1 when there are any)" };

    public CommandLine()
    {
        // A script or replay that does not exist is reported while parsing, before anything runs.
        Script.AcceptExistingOnly();
        Replay.AcceptExistingOnly();
        // These paths are only checked for being blank; whether the file or folder exists is not
        // looked at here.
        foreach (var path in new[] { DataDir, Content, Trace, Screenshot, FrameTimes }) path.Validators.Add(NotEmptyPath);
        // The custom parsers replace the library's own conversion, which gives range checks and
        // one style of message. The second argument is the smallest value allowed: 1 for a frame
        // count or window side, 0 for the frame cap.
        Frames.CustomParser = r => WholeNumber(r, 1);
        Level.CustomParser = r => WholeNumber(r, 1, LevelCount);
        Seconds.CustomParser = PositiveSeconds;
        Width.CustomParser = r => WholeNumber(r, 1);
        Height.CustomParser = r => WholeNumber(r, 1);
        FpsCap.CustomParser = r => WholeNumber(r, 0);
        Seed.CustomParser = AnySeed;
        Traffic.CustomParser = Density;
        Root = Build();
    }

    /// <summary>The root command with every option.</summary>
    public RootCommand Root { get; }

    private RootCommand Build()
    {
        var root = new RootCommand("BusRoute: drive a city bus along the routes of ten levels.");
        // An option has to be in this list to be recognised on the command line; declaring the
        // field and reading it in Read is not enough.
        foreach (var o in new Option[] { Headless, Scene, Level, DataDir, Content, Trace, Script, Screenshot, FrameTimes, Frames, Seconds, Fullscreen, Width, Height, FpsCap, Seed, Traffic, CheckContent, Replay })
            root.Options.Add(o);
        // --version prints the game's version, the one the build stamped and the main menu shows
        foreach (var o in root.Options)
            if (o is VersionOption version) version.Action = new PrintVersion();
        // Runs on the whole command, where every option can be seen together. The checks are
        // independent, so one command line can collect several errors.
        root.Validators.Add(r =>
        {
            // asks only whether options were given: a value that did not parse has its own error already
            bool Given(Option o) => r.GetResult(o) is { Implicit: false };
            // Both set when the run ends, so only one may be given. As Given looks at presence and
            // not at the value, --headless false also counts as given in the checks below.
            if (Given(Frames) && Given(Seconds)) r.AddError("give --frames or --seconds, not both");
            if (Given(Screenshot) && Given(Headless)) r.AddError("--screenshot draws in the window; leave out --headless");
            if (Given(FrameTimes) && Given(Headless)) r.AddError("--frame-times times the window's frames; leave out --headless");
            if (Given(Level) && Given(Scene)) r.AddError("--level opens the bus level's scene; leave out --scene");
            // A screenshot is taken after a number of frames, so a length in seconds has no
            // meaning for it.
            if (Given(Screenshot) && Given(Seconds)) r.AddError("--screenshot counts --frames, not --seconds");
            if (Given(Replay) && (Given(Script) || Given(Scene))) r.AddError("--replay plays a recorded run; leave out --script and --scene");
        });
        return root;
    }

    /// <summary>Reads the parsed options into a record.</summary>
    public RunOptions Read(ParseResult r) => new()
    {
        Headless = r.GetValue(Headless),
        Scene = r.GetValue(Scene),
        Level = r.GetValue(Level),
        DataDir = r.GetValue(DataDir),
        ContentDir = r.GetValue(Content),
        TracePath = r.GetValue(Trace),
        ScriptPath = r.GetValue(Script)?.FullName,
        ScreenshotPath = r.GetValue(Screenshot),
        FrameTimesPath = r.GetValue(FrameTimes),
        Frames = r.GetValue(Frames),
        Seconds = r.GetValue(Seconds),
        Fullscreen = r.GetResult(Fullscreen) is { Implicit: false } ? r.GetValue(Fullscreen) : null,
        Width = r.GetValue(Width),
        Height = r.GetValue(Height),
        FpsCap = r.GetValue(FpsCap),
        CheckContent = r.GetValue(CheckContent),
        Seed = r.GetValue(Seed),
        Traffic = r.GetValue(Traffic),
        ReplayPath = r.GetValue(Replay)?.FullName,
    };

    /// <summary>
    /// Takes over the action of the library's built-in --version option, which the root command
    /// adds by itself; the option's name and help stay as they are.
    /// </summary>
    private sealed class PrintVersion : System.CommandLine.Invocation.SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            // Writes to the invocation's configured output rather than straight to the console, so
            // a caller that redirects it receives the text.
            parseResult.InvocationConfiguration.Output.WriteLine("busroute " + BusRoute.Engine.GameVersion.Text);
            return 0;
        }
    }

    /// <summary>
    /// Rejects a path that is empty or only spaces, as an unset shell variable in quotes would
    /// give. With no value at all the token count is 0, and this check adds nothing to the
    /// library's own error.
    /// </summary>
    private static void NotEmptyPath(OptionResult r)
    {
        if (r.Tokens.Count == 1 && string.IsNullOrWhiteSpace(r.Tokens[0].Value))
            r.AddError($"{r.Option.Name} takes a path; found '{r.Tokens[0].Value}'");
    }

    /// <summary>The bus levels <c>--level</c> can open.</summary>
    private const int LevelCount = 10;

    /// <summary>
    /// Reads a whole number from min to max inclusive, or adds an error and returns null. With
    /// --level 11 the text parses, fails n &lt;= 10 and gives "--level takes a whole number from 1
    /// to 10; found '11'".
    /// </summary>
    private static int? WholeNumber(ArgumentResult r, int min, int max = int.MaxValue)
    {
        string text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        // NumberStyles.None accepts digits only, so "-5", "+5", " 5" and "1,000" all fail, as does
        // a number too large for an int.
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max) return n;
        // The default max stands for "no upper limit" and picks the message without a range.
        r.AddError(max == int.MaxValue
            ? $"{OptionName(r)} takes a whole number of {min} or more; found '{text}'"
            : $"{OptionName(r)} takes a whole number from {min} to {max}; found '{text}'");
        return null;
    }

    /// <summary>
    /// The invariant culture makes "1.5" valid on any system and "1,5" an error. Exponents are
    /// allowed, so "1e3" is 1000 seconds; the finite check turns away "NaN" and infinity, which
    /// would never give a usable end time.
    /// </summary>
    private static double? PositiveSeconds(ArgumentResult r)
    {
        string text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && double.IsFinite(s) && s > 0) return s;
        r.AddError($"{OptionName(r)} takes a number of seconds above 0; found '{text}'");
        return null;
    }

    /// <summary>
    /// Unlike WholeNumber this takes a leading sign, as the whole int range is valid, zero and
    /// negative numbers included.
    /// </summary>
    private static int? AnySeed(ArgumentResult r)
    {
        string text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) return n;
        r.AddError($"{OptionName(r)} takes a whole number from {int.MinValue} to {int.MaxValue}; found '{text}'");
        return null;
    }

    /// <summary>
    /// The accepted words and the list in the message both come from TrafficDensities; only the
    /// option's help text repeats them by hand.
    /// </summary>
    private static TrafficDensity? Density(ArgumentResult r)
    {
        string text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        if (TrafficDensities.TryParse(text, out var d)) return d;
        r.AddError($"{OptionName(r)} takes one of {string.Join(", ", TrafficDensities.Names)}; found '{text}'");
        return null;
    }

    /// <summary>
    /// A parser sees the argument inside the option, so the name the user typed against, such as
    /// --level, is found on the parent; the argument's own name is the fallback.
    /// </summary>
    private static string OptionName(ArgumentResult r) => r.Parent is OptionResult o ? o.Option.Name : r.Argument.Name;
}

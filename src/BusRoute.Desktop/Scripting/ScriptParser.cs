/*
 * Turns script text into a list of ScriptAction objects without running them. Parse walks the
 * lines, strips comments and passes what is left to ParseLine, which splits off the verb and an
 * optional timeout and builds the matching action. The small helpers check the arguments and
 * report a bad one by throwing FormatException; Parse catches it, notes the line and goes on. A
 * new verb needs an arm in ParseLine's switch, a place in its list of known actions and, if it
 * uses One or Rest, an entry in Example.
 */
using System.Globalization;
using BusRoute.Engine.Input;

namespace BusRoute.Desktop.Scripting;

/// <summary>Reads a script of timed actions: one action a line, <c>#</c> starts a comment.</summary>
/// <remarks>The whole file is read before anything runs, so every bad line is reported at once with
/// its number instead of the run failing half way through a level.</remarks>
public static class ScriptParser
{
    private const string TimeoutPrefix = "timeout=";

    /// <summary>The actions of a script, or the problems of its bad lines as <c>file:line: message</c>.</summary>
    public static IReadOnlyList<ScriptAction> Parse(string text, string fileName, out IReadOnlyList<string> problems)
    {
        var actions = new List<ScriptAction>();
        var errors = new List<string>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // Trim also drops the '\r' that Windows line ends leave after the split. Blank and
            // comment lines are skipped but still counted, so i + 1 matches the line in an editor.
            string line = StripComment(lines[i]).Trim();
            if (line.Length == 0) continue;
            try
            {
                actions.Add(ParseLine(line, i + 1));
            }
            catch (FormatException e)
            {
                // Only FormatException is caught, so a helper that rejects input must throw that
                // type or the whole parse stops.
                errors.Add($"{fileName}:{i + 1}: {e.Message}");
            }
        }
        // The good lines are returned even when others failed, so a caller has to look at the
        // problems before running the list.
        problems = errors;
        return actions;
    }

    private static string StripComment(string line)
    {
        // A '#' inside a word is kept: "click /Ui/Item#2" stays whole, while "wait 2 # pause"
        // becomes "wait 2 ".
        for (int i = 0; i < line.Length; i++)
            if (line[i] == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1]))) return line[..i];
        return line;
    }

    private static ScriptAction ParseLine(string line, int number)
    {
        // The line is trimmed and not empty, so there is at least one word and words[0] is there.
        var words = new List<string>(line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
        string verb = words[0];
        words.RemoveAt(0);
        double? timeout = null;
        // The timeout counts only as the last word and is taken off before the name is joined:
        // "wait-scene Final Project timeout=30" leaves "Final Project".
        if (words.Count > 0 && words[^1].StartsWith(TimeoutPrefix, StringComparison.Ordinal))
        {
            timeout = Seconds(words[^1][TimeoutPrefix.Length..], "timeout");
            words.RemoveAt(words.Count - 1);
        }
        // A misspelt verb such as "wait-scen" passes this test too and is then refused as unknown
        // by the switch.
        bool waits = verb.StartsWith("wait", StringComparison.Ordinal) || verb == "close-ad";
        if (timeout is not null && !waits) throw new FormatException($"{verb} does not wait, so it takes no timeout");

        // names and paths may hold spaces ("Final Project"): they are the rest of the line
        string rest = string.Join(' ', words);
        // Arguments are checked while the arm is evaluated, so no action exists for a bad line.
        // Runs of spaces inside a name have become single spaces by now.
        ScriptAction action = verb switch
        {
            "wait" => new WaitSeconds(Seconds(One(words, verb, "SECONDS"), "wait")),
            "wait-frames" => new WaitFrames(Count(One(words, verb, "N"))),
            "wait-scene" => new WaitScene(Rest(rest, verb, "NAME")),
            "wait-active" => new WaitActive(ScenePath(Rest(rest, verb, "PATH"))),
            "wait-until-time" => new WaitUntilTime(Seconds(One(words, verb, "T"), "time")),
            "wait-pressable" => new WaitPressable(Operation(words, verb)),
            "click" => new ClickPath(ScenePath(Rest(rest, verb, "PATH"))),
            "click-at" => ClickAtPoint(words),
            "press" => new Press(Operation(words, verb)),
            "key" => KeyLine(words),
            "autopilot" => new Autopilot(OnOff(words)),
            "screenshot" => new Screenshot(Rest(rest, verb, "FILE")),
            "close-ad" => None(words, verb, new CloseAd()),
            "quit" => None(words, verb, new QuitGame()),
            _ => throw new FormatException($"unknown action '{verb}'; the actions are wait, wait-frames, wait-scene, wait-active, wait-until-time, wait-pressable, click, click-at, press, key, autopilot, screenshot, close-ad, quit"),
        };
        action.Line = number;
        action.Source = line;
        // Other verbs keep the infinite timeout they are created with.
        if (waits) action.Timeout = timeout ?? ScriptAction.DefaultTimeout;
        return action;
    }

    private static string One(List<string> words, string verb, string what)
        => words.Count == 1 ? words[0] : throw new FormatException($"{verb} takes one {what}, e.g. '{Example(verb)}'");

    private static string Rest(string rest, string verb, string what)
        => rest.Length > 0 ? rest : throw new FormatException($"{verb} needs a {what}, e.g. '{Example(verb)}'");

    /// <summary>
    /// The action is built before this check runs, so its constructor must have no side effects.
    /// </summary>
    private static ScriptAction None(List<string> words, string verb, ScriptAction action)
        => words.Count == 0 ? action : throw new FormatException($"{verb} takes nothing after it, found '{string.Join(' ', words)}'");

    private static string Example(string verb) => verb switch
    {
        "wait" => "wait 2.5",
        "wait-frames" => "wait-frames 60",
        "wait-scene" => "wait-scene Game",
        "wait-active" => "wait-active /Ui/Result",
        "wait-until-time" => "wait-until-time 12",
        "click" => "click /Canvas/Play",
        "screenshot" => "screenshot out/menu.png",
        _ => verb,
    };

    /// <summary>
    /// The invariant culture makes "2.5" read the same on each machine, and "2,5" is refused. The
    /// finite test is needed because "Infinity" parses as a number and would pass v &gt;= 0.
    /// </summary>
    private static double Seconds(string text, string what)
        => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) && v >= 0
            ? v
            : throw new FormatException($"{what} must be a number of seconds, 0 or more; found '{text}'");

    /// <summary>
    /// NumberStyles.None takes digits alone, so "-1" and "+5" fail, as does a number too large for
    /// an int.
    /// </summary>
    private static int Count(string text)
        => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new FormatException($"wait-frames needs a whole number of frames, 0 or more; found '{text}'");

    private static string ScenePath(string path)
        => path.StartsWith('/') ? path : throw new FormatException($"a scene path starts with '/', e.g. '/Ui/Result'; found '{path}'");

    private static ScriptAction ClickAtPoint(List<string> words)
    {
        if (words.Count != 2) throw new FormatException("click-at takes X and Y on the 1280x720 canvas, e.g. 'click-at 640 360'");
        return new ClickAt(Coordinate(words[0], 1280), Coordinate(words[1], 720));
    }

    /// <summary>
    /// Both edges are allowed, so 1280 and 720 are valid. NaN fails the comparisons and infinity
    /// fails the upper one.
    /// </summary>
    private static float Coordinate(string text, float max)
        => float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0 && v <= max
            ? v
            : throw new FormatException($"click-at wants a point of the 1280x720 canvas, from 0 to {max}; found '{text}'");

    private static OperationRef Operation(List<string> words, string verb)
    {
        if (words.Count is < 1 or > 2) throw new FormatException($"{verb} takes SCRIPT.OPERATION and an optional whole-number argument, e.g. '{verb} Levelselection.selectlevel 3'");
        // The last dot splits the name, so the script part may hold dots itself: "A.B.next 3"
        // gives script "A.B", operation "next" and argument 3.
        int dot = words[0].LastIndexOf('.');
        // LastIndexOf gives -1 for no dot and 0 for an empty script name; the second test catches
        // an empty operation name.
        if (dot <= 0 || dot == words[0].Length - 1) throw new FormatException($"{verb} names a script and its operation with a dot, e.g. 'Game.next'; found '{words[0]}'");
        int? arg = null;
        if (words.Count == 2)
        {
            if (!int.TryParse(words[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var a))
                throw new FormatException($"the argument of {verb} must be a whole number; found '{words[1]}'");
            // With no second word the argument stays null, which is kept apart from an argument of
            // 0.
            arg = a;
        }
        return new OperationRef(words[0][..dot], words[0][(dot + 1)..], arg);
    }

    private static ScriptAction KeyLine(List<string> words)
    {
        if (words.Count != 2) throw new FormatException("key takes down, up or tap and a key, e.g. 'key down Up'");
        var move = words[0] switch
        {
            "down" => KeyMove.Down,
            "up" => KeyMove.Up,
            "tap" => KeyMove.Tap,
            _ => throw new FormatException($"key moves are down, up and tap; found '{words[0]}'"),
        };
        // Enum.TryParse also accepts numbers, so "5" would pass as a key by its value; the int
        // test refuses it. Key names ignore case, unlike the moves above.
        if (!Enum.TryParse<Key>(words[1], ignoreCase: true, out var key) || key == Key.None || int.TryParse(words[1], out _))
            throw new FormatException($"unknown key '{words[1]}'; the keys are {string.Join(", ", Enum.GetNames<Key>()[1..])}");
        return new KeyAction(move, key);
    }

    /// <summary>
    /// The patterns match exactly one word in lower case, so "On", "on now" and an empty list all
    /// throw.
    /// </summary>
    private static bool OnOff(List<string> words) => words is ["on"] ? true
        : words is ["off"] ? false
        : throw new FormatException("autopilot takes on or off");
}

using BusRoute.Desktop.Cli;

namespace BusRoute.Desktop.Tests.Cli;

/// <summary>Runs the busroute command in this process with its output captured, in a folder of its own.</summary>
internal sealed class GameRun : IDisposable
{
    public static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Cli", "Fixtures");
    public static readonly string Content = Path.Combine(Fixtures, "content");

    public readonly string Dir = Directory.CreateTempSubdirectory("busroute-cli-").FullName;

    public string DataDir => Path.Combine(Dir, "data");
    public string TracePath => Path.Combine(Dir, "trace.jsonl");

    public int Code { get; private set; }
    public string Output { get; private set; } = "";
    public string Error { get; private set; } = "";

    public GameRun Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        Code = Launcher.Run(args, output, error);
        Output = output.ToString();
        Error = error.ToString();
        return this;
    }

    /// <summary>A headless run of the fixture content with a data folder and a trace in the run's folder.</summary>
    public GameRun Headless(params string[] args)
        => Run(["--headless", "--content", Content, "--data-dir", DataDir, "--trace", TracePath, .. args]);

    /// <summary>A headless run of a script given as text.</summary>
    public GameRun Script(string text, params string[] args)
    {
        var path = Path.Combine(Dir, "run.txt");
        File.WriteAllText(path, text);
        return Headless(["--script", path, .. args]);
    }

    public List<System.Text.Json.JsonElement> Trace()
        => File.ReadAllLines(TracePath).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement).ToList();

    public void Dispose() => Directory.Delete(Dir, recursive: true);
}

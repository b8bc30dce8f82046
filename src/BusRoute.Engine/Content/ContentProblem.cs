namespace BusRoute.Engine.Content;

/// <summary>One problem found in a content file, at the line and column where it stands.</summary>
public sealed record ContentProblem(string File, int Line, int Column, string Message)
{
    public override string ToString() => $"{File}:{Line}:{Column}: {Message}";
}

/// <summary>Collects problems while content is read and checked.</summary>
internal sealed class Problems
{
    private readonly List<ContentProblem> _list = new();

    public IReadOnlyList<ContentProblem> List => _list;

    public int Count => _list.Count;

    public void Add(Yaml.Node at, string message) => _list.Add(new ContentProblem(at.File, at.Line, at.Column, message));

    public void Add(string file, int line, int column, string message) => _list.Add(new ContentProblem(file, line, column, message));

    public void AddRange(IEnumerable<ContentProblem> problems) => _list.AddRange(problems);
}

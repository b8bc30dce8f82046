using System.Globalization;

namespace BusRoute.Engine.Content.Yaml;

/// <summary>A parsed YAML value with the file, line and column it came from.</summary>
internal abstract class Node
{
    protected Node(string file, int line, int column)
    {
        File = file;
        Line = line;
        Column = column;
    }

    public string File { get; }
    public int Line { get; }
    public int Column { get; }

    /// <summary>What the value is, for messages ("a list", "a mapping", "the text 'x'").</summary>
    public abstract string Describe();
}

/// <summary>A single value: text, a number, a flag or null.</summary>
internal sealed class Scalar(string file, int line, int column, string value, bool quoted) : Node(file, line, column)
{
    public string Value { get; } = value;

    /// <summary>True when the text was written in quotes (so "null" and "5" stay text).</summary>
    public bool Quoted { get; } = quoted;

    public bool IsNull => !Quoted && Value is "" or "~" or "null" or "Null" or "NULL";

    public override string Describe() => IsNull ? "an empty value" : $"'{Value}'";

    public static Scalar Of(Node at, string value) => new(at.File, at.Line, at.Column, value, false);

    public static Scalar Of(Node at, float value) => new(at.File, at.Line, at.Column, value.ToString("R", CultureInfo.InvariantCulture), false);

    public static Scalar Of(Node at, bool value) => new(at.File, at.Line, at.Column, value ? "true" : "false", false);
}

/// <summary>A list of values.</summary>
internal sealed class Seq(string file, int line, int column, List<Node> items) : Node(file, line, column)
{
    public List<Node> Items { get; } = items;

    public override string Describe() => Items.Count == 0 ? "an empty list" : $"a list of {Items.Count}";

    public static Seq Of(Node at, params Node[] items) => new(at.File, at.Line, at.Column, new List<Node>(items));
}

/// <summary>Keys and values, in written order.</summary>
internal sealed class Map(string file, int line, int column, List<KeyValuePair<Scalar, Node>> entries) : Node(file, line, column)
{
    public List<KeyValuePair<Scalar, Node>> Entries { get; } = entries;

    public override string Describe() => "a mapping";

    public Node? Get(string key)
    {
        foreach (var e in Entries) if (e.Key.Value == key) return e.Value;
        return null;
    }

    public static Map Of(Node at, params (string Key, Node Value)[] entries)
    {
        var list = new List<KeyValuePair<Scalar, Node>>(entries.Length);
        foreach (var (k, v) in entries) list.Add(new(Scalar.Of(at, k), v));
        return new Map(at.File, at.Line, at.Column, list);
    }
}

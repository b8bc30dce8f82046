using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace BusRoute.Engine.Content.Yaml;

/// <summary>Reads a YAML file into <see cref="Node"/>s that remember where they were written.</summary>
/// <remarks>An alias returns the very node of its anchor, so repeating a big value costs nothing to
/// read; what it costs the checks, which walk every repetition, is counted against
/// <see cref="ContentLimits.MaxValues"/> as if it were written out.</remarks>
internal sealed class YamlReader
{
    private readonly string _file;
    private readonly IParser _parser;
    private readonly Problems _problems;
    private readonly Dictionary<string, (Node Node, int Values)> _anchors = new();
    private int _depth, _values, _lastLine = 1, _lastColumn = 1;

    private YamlReader(string file, IParser parser, Problems problems)
    {
        _file = file;
        _parser = parser;
        _problems = problems;
    }

    /// <summary>Parses one document; syntax errors, repeated keys and content beyond the limits go to
    /// the problems, and the result is null when the file cannot be read as a whole.</summary>
    public static Node? Parse(string file, string text, Problems problems)
    {
        var reader = new YamlReader(file, new Parser(new StringReader(text)), problems);
        try
        {
            return reader.Document();
        }
        catch (YamlException e)
        {
            if (!TabInIndentation(file, text, problems))
            {
                var message = e.InnerException is YamlException inner ? inner.Message : e.Message;
                problems.Add(file, (int)e.Start.Line, (int)e.Start.Column, $"YAML syntax error: {Trim(message)}");
            }
            return null;
        }
        catch (InvalidOperationException)
        {
            // the scanner gives up without a position on some unclosed lists and mappings
            if (!TabInIndentation(file, text, problems))
                problems.Add(file, reader._lastLine, reader._lastColumn, "YAML syntax error after this point: a list '[' or mapping '{' is not closed, or the indentation is off");
            return null;
        }
        catch (LimitReached e)
        {
            problems.Add(file, e.Line, e.Column, e.Message);
            return null;
        }
    }

    private Node? Document()
    {
        _parser.Consume<StreamStart>();
        if (_parser.Accept<StreamEnd>(out _)) return null;
        _parser.Consume<DocumentStart>();
        var root = ReadNode();
        _parser.Consume<DocumentEnd>();
        if (!_parser.Accept<StreamEnd>(out _))
        {
            var at = _parser.Current!.Start;
            _problems.Add(_file, (int)at.Line, (int)at.Column, "a second YAML document starts here; write one document per file");
            return null;
        }
        return root;
    }

    /// <summary>YAML indents with spaces only; the parser's own message for a tab points elsewhere.</summary>
    private static bool TabInIndentation(string file, string text, Problems problems)
    {
        int line = 1;
        for (int start = 0; start < text.Length; line++)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            for (int i = start; i < end && text[i] is ' ' or '\t'; i++)
                if (text[i] == '\t')
                {
                    problems.Add(file, line, i - start + 1, "a tab in the indentation; YAML indents with spaces only");
                    return true;
                }
            start = end + 1;
        }
        return false;
    }

    private static string Trim(string message)
    {
        // YamlDotNet prefixes "(Line: 3, Col: 5, Idx: 20) - (Line: ...): " which the location already says
        int i = message.LastIndexOf("): ", StringComparison.Ordinal);
        return i >= 0 && message.StartsWith('(') ? message[(i + 3)..] : message;
    }

    private void Count(int values, int line, int col)
    {
        _values += values;
        if (_values > ContentLimits.MaxValues)
            throw new LimitReached(line, col, $"this file holds more than {ContentLimits.MaxValues:N0} values (aliases counted at the size of what they repeat); split it or repeat less");
    }

    private Node ReadNode()
    {
        var ev = _parser.Current!;
        int line = (int)ev.Start.Line, col = (int)ev.Start.Column;
        (_lastLine, _lastColumn) = (line, col);
        int before = _values;
        switch (ev)
        {
            case AnchorAlias alias:
                _parser.MoveNext();
                if (_anchors.TryGetValue(alias.Value.Value, out var target))
                {
                    Count(target.Values, line, col);
                    return target.Node;
                }
                _problems.Add(_file, line, col, $"no anchor named '&{alias.Value.Value}' before this alias");
                Count(1, line, col);
                return new Scalar(_file, line, col, "", false);
            case YamlDotNet.Core.Events.Scalar s:
            {
                _parser.MoveNext();
                Count(1, line, col);
                var node = new Scalar(_file, line, col, s.Value, s.Style is ScalarStyle.SingleQuoted or ScalarStyle.DoubleQuoted or ScalarStyle.Literal or ScalarStyle.Folded);
                Anchor(s.Anchor, node, before);
                return node;
            }
            case SequenceStart ss:
            {
                Enter(line, col);
                _parser.MoveNext();
                var items = new List<Node>();
                while (!_parser.TryConsume<SequenceEnd>(out _)) items.Add(ReadNode());
                var node = new Seq(_file, line, col, items);
                _depth--;
                Anchor(ss.Anchor, node, before);
                return node;
            }
            case MappingStart ms:
            {
                Enter(line, col);
                _parser.MoveNext();
                var entries = new List<KeyValuePair<Scalar, Node>>();
                HashSet<string>? keys = null;
                while (!_parser.TryConsume<MappingEnd>(out _))
                {
                    var keyNode = ReadNode();
                    var value = ReadNode();
                    if (keyNode is not Scalar key)
                    {
                        _problems.Add(keyNode, "a key must be a plain name, not " + keyNode.Describe());
                        continue;
                    }
                    if (Repeated(entries, ref keys, key.Value))
                    {
                        _problems.Add(key, $"'{key.Value}' is given twice in this mapping; keep one");
                        continue;
                    }
                    entries.Add(new(key, value));
                }
                var node = new Map(_file, line, col, entries);
                _depth--;
                Anchor(ms.Anchor, node, before);
                return node;
            }
            default:
                throw new YamlException(ev.Start, ev.End, $"unexpected {ev.GetType().Name}");
        }
    }

    /// <summary>Whether a mapping already has the key; a long mapping gets a set of its keys, so
    /// that a file of many keys is not read in quadratic time.</summary>
    private static bool Repeated(List<KeyValuePair<Scalar, Node>> entries, ref HashSet<string>? keys, string key)
    {
        if (keys is not null) return !keys.Add(key);
        foreach (var e in entries) if (e.Key.Value == key) return true;
        if (entries.Count >= 16)
        {
            keys = new HashSet<string>(StringComparer.Ordinal) { key };
            foreach (var e in entries) keys.Add(e.Key.Value);
        }
        return false;
    }

    private void Enter(int line, int col)
    {
        Count(1, line, col);
        if (++_depth > ContentLimits.MaxDepth)
            throw new LimitReached(line, col, $"lists and mappings are nested more than {ContentLimits.MaxDepth} deep here; flatten the file");
    }

    private void Anchor(AnchorName name, Node node, int valuesBefore)
    {
        if (!name.IsEmpty) _anchors[name.Value] = (node, _values - valuesBefore);
    }

    /// <summary>The file goes past one of the <see cref="ContentLimits"/>; reading stops there.</summary>
    private sealed class LimitReached(int line, int column, string message) : Exception(message)
    {
        public int Line { get; } = line;
        public int Column { get; } = column;
    }
}

using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace BusRoute.Engine.Content.Yaml;

/// <summary>Reads a YAML file into <see cref="Node"/>s that remember where they were written.</summary>
internal static class YamlReader
{
    /// <summary>Parses one document; syntax errors and repeated keys go to the problems, and the result is null on a syntax error.</summary>
    public static Node? Parse(string file, string text, Problems problems)
    {
        try
        {
            var parser = new Parser(new StringReader(text));
            var anchors = new Dictionary<string, Node>();
            parser.Consume<StreamStart>();
            if (parser.Accept<StreamEnd>(out _)) return null;
            parser.Consume<DocumentStart>();
            var root = ReadNode(file, parser, anchors, problems);
            parser.Consume<DocumentEnd>();
            if (!parser.Accept<StreamEnd>(out _))
            {
                var at = parser.Current!.Start;
                problems.Add(file, (int)at.Line, (int)at.Column, "a second YAML document starts here; write one document per file");
                return null;
            }
            return root;
        }
        catch (YamlException e)
        {
            var message = e.InnerException is YamlException inner ? inner.Message : e.Message;
            problems.Add(file, (int)e.Start.Line, (int)e.Start.Column, $"YAML syntax error: {Trim(message)}");
            return null;
        }
        catch (InvalidOperationException)
        {
            // the scanner gives up without a position on some unclosed lists and mappings
            problems.Add(file, s_lastLine, s_lastColumn, "YAML syntax error after this point: a list '[' or mapping '{' is not closed, or the indentation is off");
            return null;
        }
    }

    private static string Trim(string message)
    {
        // YamlDotNet prefixes "(Line: 3, Col: 5, Idx: 20) - (Line: ...): " which the location already says
        int i = message.LastIndexOf("): ", StringComparison.Ordinal);
        return i >= 0 && message.StartsWith('(') ? message[(i + 3)..] : message;
    }

    [ThreadStatic] private static int s_lastLine, s_lastColumn;

    private static Node ReadNode(string file, IParser parser, Dictionary<string, Node> anchors, Problems problems)
    {
        var ev = parser.Current!;
        int line = (int)ev.Start.Line, col = (int)ev.Start.Column;
        (s_lastLine, s_lastColumn) = (line, col);
        switch (ev)
        {
            case AnchorAlias alias:
                parser.MoveNext();
                if (anchors.TryGetValue(alias.Value.Value, out var target)) return target;
                problems.Add(file, line, col, $"no anchor named '&{alias.Value.Value}' before this alias");
                return new Scalar(file, line, col, "", false);
            case YamlDotNet.Core.Events.Scalar s:
            {
                parser.MoveNext();
                var node = new Scalar(file, line, col, s.Value, s.Style is ScalarStyle.SingleQuoted or ScalarStyle.DoubleQuoted or ScalarStyle.Literal or ScalarStyle.Folded);
                if (!s.Anchor.IsEmpty) anchors[s.Anchor.Value] = node;
                return node;
            }
            case SequenceStart ss:
            {
                parser.MoveNext();
                var items = new List<Node>();
                while (!parser.TryConsume<SequenceEnd>(out _)) items.Add(ReadNode(file, parser, anchors, problems));
                var node = new Seq(file, line, col, items);
                if (!ss.Anchor.IsEmpty) anchors[ss.Anchor.Value] = node;
                return node;
            }
            case MappingStart ms:
            {
                parser.MoveNext();
                var entries = new List<KeyValuePair<Scalar, Node>>();
                while (!parser.TryConsume<MappingEnd>(out _))
                {
                    var keyNode = ReadNode(file, parser, anchors, problems);
                    var value = ReadNode(file, parser, anchors, problems);
                    if (keyNode is not Scalar key)
                    {
                        problems.Add(keyNode, "a key must be a plain name, not " + keyNode.Describe());
                        continue;
                    }
                    bool repeated = false;
                    foreach (var e in entries) if (e.Key.Value == key.Value) repeated = true;
                    if (repeated)
                    {
                        problems.Add(key, $"'{key.Value}' is given twice in this mapping; keep one");
                        continue;
                    }
                    entries.Add(new(key, value));
                }
                var node = new Map(file, line, col, entries);
                if (!ms.Anchor.IsEmpty) anchors[ms.Anchor.Value] = node;
                return node;
            }
            default:
                throw new YamlException(ev.Start, ev.End, $"unexpected {ev.GetType().Name}");
        }
    }
}

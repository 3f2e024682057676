/*
 * Turns the text of one YAML document into a tree of scalars, lists and mappings, each carrying
 * its source position and subtree size. Parser events drive a loop that keeps the still open
 * collections on an explicit stack: a start event pushes one, its end event pops it and hands it
 * to the new top of the stack. Scalars and aliases are handed over at once. Problems go into the
 * caller's error list, and limits on depth, alias expansion and error count stop the reading
 * early.
 */
using System.Text.RegularExpressions;
using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace Rotline.Engine.Content;

/// <summary>A value of a content file with the place it was written, so every later error can point at it.</summary>
internal abstract class YNode
{
    /// <summary>
    /// Set from the start mark of the event that created the node. An aliased node is shared, so it
    /// keeps the position of its anchor, not that of the alias.
    /// </summary>
    public int Line;
    public int Column;

    /// <summary>Values in this subtree, aliased parts counted in full: what walking it costs.</summary>
    public long Size = 1;

    public abstract string Kind { get; }
}

internal sealed class YScalar : YNode
{
    public string Value = "";

    /// <summary>Written without quotes, so "~", "null" and an empty value mean nothing.</summary>
    public bool Plain;

    /// <summary>
    /// Spelling is matched exactly, so an unquoted "nULL" stays text, as does a quoted or block
    /// scalar holding "null".
    /// </summary>
    public bool IsNull => Plain && (Value.Length == 0 || Value == "~" || Value == "null" || Value == "Null" || Value == "NULL");

    public override string Kind => IsNull ? "nothing" : "a single value";
}

internal sealed class YSequence : YNode
{
    public readonly List<YNode> Items = new();

    public override string Kind => "a list";
}

internal sealed class YMapping : YNode
{
    /// <summary>
    /// Keeps the order of the file. Entries must go in through Add, because one put here directly
    /// would be missed by the index once that exists.
    /// </summary>
    public readonly List<KeyValuePair<YScalar, YNode>> Entries = new();

    // Large mappings get an index, so a file with a huge mapping stays linear to read.
    private Dictionary<string, YNode>? _index;

    public override string Kind => "a mapping";

    public YNode? Get(string key)
    {
        // Keys compare by exact text on both paths, so a quoted "1" and a bare 1 are the same key.
        if (_index != null)
            return _index.GetValueOrDefault(key);
        foreach (var e in Entries)
            if (e.Key.Value == key)
                return e.Value;
        return null;
    }

    /// <summary>
    /// Does not check for duplicates; Attach asks Get first. With equal keys the scan would return
    /// the first value but the index the last.
    /// </summary>
    public void Add(YScalar key, YNode value)
    {
        Entries.Add(new(key, value));
        if (_index != null)
        {
            _index[key.Value] = value;
        }
        else if (Entries.Count > 16)
        {
            // Built when the 17th entry arrives, from all entries so far including the new one;
            // smaller mappings scan at most 16 keys. Attach calls Get for every key, so scanning
            // alone would make reading quadratic.
            _index = new Dictionary<string, YNode>(StringComparer.Ordinal);
            foreach (var e in Entries)
                _index[e.Key.Value] = e.Value;
        }
    }
}

/// <summary>Reads one YAML document into <see cref="YNode"/>s from the parser's event stream.</summary>
/// <remarks>
/// Built without recursion and with its own limits, so a deeply nested or alias-bomb file is refused
/// with an error instead of overflowing the stack or filling memory. An alias shares the anchored node.
/// </remarks>
internal static partial class YamlReader
{
    [GeneratedRegex(@"^\(Line: \d+, Col: \d+, Idx: \d+\) - \(Line: \d+, Col: \d+, Idx: \d+\):\s*")]
    private static partial Regex MarkPrefix();

    /// <summary>
    /// Returns null only after adding at least one error. A tree can also come back with errors in
    /// the list, since duplicate keys do not stop the reading at once, so callers must look at the
    /// list too. Errors already in it when the call starts count towards MaxErrors.
    /// </summary>
    public static YNode? Read(string text, string file, ContentLimits limits, List<ContentError> errors)
    {
        // Collections begun but not ended, innermost on top. PendingKey is used by mappings alone:
        // it holds a key whose value has not arrived yet.
        var stack = new Stack<(YNode Node, string? Anchor, YScalar? PendingKey)>();
        var anchors = new Dictionary<string, YNode>(StringComparer.Ordinal);
        YNode? root = null;
        long expansion = 0;
        int documents = 0;
        // Counts the open '{' and '[' collections, only to choose the message when the scanner
        // gives up. The stack of flags below tells each end event whether the collection it closes
        // was one of them.
        int openFlows = 0;
        var flowStyles = new Stack<bool>();
        var scanner = new Scanner(new StringReader(text));
        var parser = new Parser(scanner);
        try
        {
            while (parser.MoveNext())
            {
                var ev = parser.Current!;
                switch (ev)
                {
                    case DocumentStart:
                        if (++documents > 1)
                        {
                            Add(errors, file, ev.Start, "a content file holds one document; remove the second '---'");
                            return null;
                        }
                        break;
                    case Scalar s:
                    {
                        var node = new YScalar { Value = s.Value, Plain = s.Style == ScalarStyle.Plain };
                        Place(node, ev.Start);
                        if (!s.Anchor.IsEmpty)
                            anchors[s.Anchor.Value] = node;
                        if (!Attach(node))
                            return null;
                        break;
                    }
                    case MappingStart m:
                        flowStyles.Push(m.Style == MappingStyle.Flow);
                        openFlows += m.Style == MappingStyle.Flow ? 1 : 0;
                        if (!Open(new YMapping(), m.Anchor, ev.Start))
                            return null;
                        break;
                    case SequenceStart q:
                        flowStyles.Push(q.Style == SequenceStyle.Flow);
                        openFlows += q.Style == SequenceStyle.Flow ? 1 : 0;
                        if (!Open(new YSequence(), q.Anchor, ev.Start))
                            return null;
                        break;
                    case MappingEnd:
                    case SequenceEnd:
                    {
                        if (flowStyles.TryPop(out bool wasFlow) && wasFlow)
                            openFlows--;
                        var (node, anchor, _) = stack.Pop();
                        // A collection's anchor is registered only at its end. An alias inside its
                        // own anchor therefore finds no target, which keeps cycles out of the tree
                        // and means Size is final whenever an alias reads it.
                        if (anchor != null)
                            anchors[anchor] = node;
                        if (!Attach(node))
                            return null;
                        break;
                    }
                    case AnchorAlias a:
                    {
                        if (!anchors.TryGetValue(a.Value.Value, out var target))
                        {
                            Add(errors, file, ev.Start, $"alias '*{a.Value.Value}' has no finished anchor '&{a.Value.Value}' before it");
                            return null;
                        }
                        // Counted before attaching. With a limit of 10 and an anchored value of
                        // size 4, two aliases reach 8 and the third, at 12, is refused. Size
                        // already includes nested aliases, so aliases of aliases are charged at
                        // their full growth.
                        expansion += target.Size;
                        if (expansion > limits.MaxAliasExpansion)
                        {
                            Add(errors, file, ev.Start, $"aliases expand to more than {limits.MaxAliasExpansion} values");
                            return null;
                        }
                        if (!Attach(target))
                            return null;
                        break;
                    }
                }
            }
        }
        catch (YamlException e)
        {
            // The error carries its own line and column, so the position prefix is cut from the
            // message.
            Add(errors, file, e.Start, MarkPrefix().Replace(e.Message, ""));
            return null;
        }
        catch (InvalidOperationException)
        {
            // The scanner gives up on some unclosed flow collections without saying why; where it stopped
            // is the place to look.
            Add(errors, file, scanner.CurrentPosition, openFlows > 0
                ? "a '{' or '[' opened earlier is not closed before this point"
                : "the text cannot be read as YAML from this point");
            return null;
        }
        // Still null when no top-level value was attached, as with empty text.
        if (root == null)
            errors.Add(new ContentError(file, 1, 1, "the file is empty"));
        return root;

        bool Open(YNode node, AnchorName anchor, Mark mark)
        {
            Place(node, mark);
            // Only collections count as levels: with MaxDepth 3, a fourth one nested inside three
            // is refused, while a scalar there is accepted.
            if (stack.Count >= limits.MaxDepth)
            {
                Add(errors, file, mark, $"values are nested deeper than {limits.MaxDepth} levels");
                return false;
            }
            stack.Push((node, anchor.IsEmpty ? null : anchor.Value, null));
            return true;
        }

        // Hands a finished node to the innermost open collection, or makes it the root if none is
        // open. False means an error was added and reading must stop.
        bool Attach(YNode node)
        {
            if (stack.Count == 0)
            {
                root = node;
                return true;
            }
            // The stack holds value tuples, so the top is popped, changed and pushed back;
            // otherwise a new pending key would be lost.
            var (parent, anchor, pendingKey) = stack.Pop();
            // Keys count as well: for "a: [1, 2]" the list has size 3 and the mapping 1 + 1 + 3 =
            // 5.
            parent.Size += node.Size;
            if (parent is YSequence seq)
            {
                seq.Items.Add(node);
            }
            else if (parent is YMapping map)
            {
                // Nodes reach a mapping alternately as key and value. An alias to a scalar can
                // serve as a key too.
                if (pendingKey == null)
                {
                    if (node is not YScalar key)
                    {
                        Add(errors, file, node.Line, node.Column, "a key must be a plain name, not a list or a mapping");
                        return false;
                    }
                    pendingKey = key;
                }
                else
                {
                    // The first value wins and the repeated one is dropped, though its size stays
                    // counted in the parent. Clearing the pending key afterwards keeps the next
                    // node from being taken for a value.
                    if (map.Get(pendingKey.Value) != null)
                    {
                        errors.Add(new ContentError(file, pendingKey.Line, pendingKey.Column, $"'{pendingKey.Value}' is given twice"));
                        if (errors.Count >= limits.MaxErrors)
                            return false;
                    }
                    else
                        map.Add(pendingKey, node);
                    pendingKey = null;
                }
            }
            stack.Push((parent, anchor, pendingKey));
            return true;
        }
    }

    private static void Place(YNode node, Mark mark)
    {
        node.Line = (int)mark.Line;
        node.Column = (int)mark.Column;
    }

    private static void Add(List<ContentError> errors, string file, Mark mark, string message) =>
        Add(errors, file, (int)mark.Line, (int)mark.Column, message);

    /// <summary>
    /// Positions are raised to at least 1, so an error never points at line or column 0.
    /// </summary>
    private static void Add(List<ContentError> errors, string file, int line, int column, string message) =>
        errors.Add(new ContentError(file, Math.Max(line, 1), Math.Max(column, 1), message));
}

using System.Text.Json;

namespace Rotline.Engine.Platform;

/// <summary>The members of a player's JSON file, read so that one damaged member costs that member alone.</summary>
/// <remarks>
/// A member whose name or value holds invalid UTF-8, or whose name appears twice, is left out and named in
/// <see cref="Damaged"/>. Hand edits that are not strict JSON but say plainly what was meant are taken: a
/// number written ".2", trailing commas and comments. NaN and the infinities stand for no number (null), so
/// the member holding one is damaged, not the whole file. Only a file that is not a JSON object at all throws.
/// </remarks>
public sealed class JsonEntries
{
    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 32,
    };

    private JsonEntries(List<KeyValuePair<string, JsonElement>> members, List<string> damaged)
    {
        Members = members;
        Damaged = damaged;
    }

    /// <summary>The usable members in file order, each value a copy that outlives the parse.</summary>
    public IReadOnlyList<KeyValuePair<string, JsonElement>> Members { get; }

    /// <summary>Why each left-out member was left out, in plain words naming it.</summary>
    public List<string> Damaged { get; }

    /// <summary>The members of the top-level object; <see cref="JsonException"/> when the text is no JSON object.</summary>
    /// <param name="utf8">The file's text.</param>
    /// <param name="readInside">Members whose object the caller reads with <see cref="Of"/>, so that damage inside costs an inner member alone.</param>
    public static JsonEntries Parse(byte[] utf8, params string[] readInside)
    {
        using var doc = JsonDocument.Parse(Lenient(utf8), Options);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException("the top level is not an object");
        return Of(doc.RootElement, "", readInside);
    }

    /// <summary>The members of <paramref name="obj"/> by the same rule; <paramref name="where"/> prefixes the names in messages.</summary>
    public static JsonEntries Of(JsonElement obj, string where, params string[] readInside)
    {
        var members = new List<KeyValuePair<string, JsonElement>>();
        var damaged = new List<string>();
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        var named = new List<(string? Name, JsonProperty Member)>();
        int index = 0;
        foreach (var p in obj.EnumerateObject())
        {
            index++;
            string? name = Decodable(p) ? p.Name : null;
            if (name == null)
                damaged.Add($"{where}entry {index} has a name that is not valid UTF-8 text");
            else
                counts[name] = counts.GetValueOrDefault(name) + 1;
            named.Add((name, p));
        }
        var reported = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, p) in named)
        {
            if (name == null)
                continue;
            if (counts[name] > 1)
            {
                if (reported.Add(name))
                    damaged.Add($"'{where}{name}' appears {counts[name]} times, so which one is meant is unclear");
                continue;
            }
            bool inside = p.Value.ValueKind == JsonValueKind.Object && readInside.Contains(name);
            if (!inside && !Decodable(p.Value))
            {
                damaged.Add($"'{where}{name}' holds text that is not valid UTF-8");
                continue;
            }
            members.Add(new(name, p.Value.Clone()));
        }
        return new JsonEntries(members, damaged);
    }

    private static bool Decodable(JsonProperty p)
    {
        try
        {
            _ = p.Name;
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    // Every string and name below the value must decode, or a later read or write of it would throw.
    private static bool Decodable(JsonElement e)
    {
        try
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.String:
                    _ = e.GetString();
                    return true;
                case JsonValueKind.Array:
                    foreach (var item in e.EnumerateArray())
                        if (!Decodable(item))
                            return false;
                    return true;
                case JsonValueKind.Object:
                    foreach (var p in e.EnumerateObject())
                        if (!Decodable(p) || !Decodable(p.Value))
                            return false;
                    return true;
                default:
                    return true;
            }
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    // Outside strings: NaN and the infinities become null and ".5" becomes "0.5"; everything else is left as written.
    private static byte[] Lenient(byte[] text)
    {
        var output = new List<byte>(text.Length + 8);
        bool inString = false;
        for (int i = 0; i < text.Length; i++)
        {
            byte c = text[i];
            if (inString)
            {
                output.Add(c);
                if (c == '\\' && i + 1 < text.Length)
                    output.Add(text[++i]);
                else if (c == '"')
                    inString = false;
                continue;
            }
            if (c == '"')
                inString = true;
            else if (c == '.' && i + 1 < text.Length && char.IsAsciiDigit((char)text[i + 1]) && (i == 0 || !char.IsAsciiDigit((char)text[i - 1])))
                output.Add((byte)'0');
            else if ((Word(text, i, "NaN") ?? Word(text, i, "-Infinity") ?? Word(text, i, "+Infinity") ?? Word(text, i, "Infinity")) is int skip)
            {
                output.AddRange("null"u8);
                i += skip - 1;
                continue;
            }
            output.Add(c);
        }
        return output.ToArray();
    }

    private static int? Word(byte[] text, int at, string word)
    {
        if (at + word.Length > text.Length)
            return null;
        for (int k = 0; k < word.Length; k++)
            if (text[at + k] != word[k])
                return null;
        if (at > 0 && char.IsAsciiLetterOrDigit((char)text[at - 1]))
            return null;
        return word.Length;
    }

    /// <summary>The member's text for a message: short, on one line.</summary>
    public static string Shown(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.Null)
            return "nothing (null, or a number written as NaN or Infinity)";
        string raw = value.GetRawText().ReplaceLineEndings(" ");
        return raw.Length > 40 ? raw[..37] + "..." : raw;
    }
}

using System.Text.Json;

namespace Kyto.Platform.Ui;

/// <summary>
/// A view definition and the shared parts it includes, parsed but not built: what a worker can
/// do ahead of time, so building the views later skips reading and parsing. Parts missing here
/// are left for the reader to report where it meets them.
/// </summary>
public sealed class ParsedDefinition : IDisposable
{
    internal static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly Dictionary<string, JsonDocument> parts = new(StringComparer.Ordinal);

    public JsonDocument Root { get; }

    /// <summary>The pictures the definition and its parts name (images and masks), each once; a plain list, safe to read after the documents are gone.</summary>
    public IReadOnlyList<string> SpriteNames { get; private set; } = [];

    private ParsedDefinition(JsonDocument root) => Root = root;

    /// <summary>Parses <paramref name="json"/> and, through <paramref name="includes"/>, every part it includes, nested ones too.</summary>
    public static ParsedDefinition Parse(string json, Func<string, string?> includes)
    {
        var parsed = new ParsedDefinition(JsonDocument.Parse(json, Options));
        try
        {
            var queue = new Queue<JsonElement>();
            queue.Enqueue(parsed.Root.RootElement);
            while (queue.Count > 0)
            {
                foreach (var name in IncludedNames(queue.Dequeue()))
                {
                    if (parsed.parts.ContainsKey(name) || includes(name) is not { } part) continue;
                    var doc = JsonDocument.Parse(part, Options);
                    parsed.parts[name] = doc;
                    queue.Enqueue(doc.RootElement);
                }
            }
            parsed.SpriteNames = parsed.FindSpriteNames();
            return parsed;
        }
        catch
        {
            parsed.Dispose();
            throw;
        }
    }

    /// <summary>The parsed part of that name, when the definition includes it.</summary>
    public JsonElement? Part(string name) => parts.TryGetValue(name, out var doc) ? doc.RootElement : null;

    private List<string> FindSpriteNames()
    {
        var names = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var doc in parts.Values.Prepend(Root))
            foreach (var node in Nodes(doc.RootElement))
                foreach (var key in SpriteKeys)
                    if (node.TryGetProperty(key, out var holder) && holder.ValueKind == JsonValueKind.Object
                        && holder.TryGetProperty("sprite", out var s) && s.ValueKind == JsonValueKind.String
                        && s.GetString() is { Length: > 0 } name && seen.Add(name))
                        names.Add(name);
        return names;
    }

    private static readonly string[] SpriteKeys = ["image", "mask"];

    private static IEnumerable<string> IncludedNames(JsonElement root)
    {
        foreach (var node in Nodes(root))
            if (node.TryGetProperty("include", out var include) && include.ValueKind == JsonValueKind.String && include.GetString() is { } name)
                yield return name;
    }

    // Every node of the tree, the root first.
    private static IEnumerable<JsonElement> Nodes(JsonElement root)
    {
        var stack = new Stack<JsonElement>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            if (node.ValueKind != JsonValueKind.Object) continue;
            yield return node;
            if (node.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
                foreach (var child in children.EnumerateArray())
                    stack.Push(child);
        }
    }

    public void Dispose()
    {
        Root.Dispose();
        foreach (var doc in parts.Values) doc.Dispose();
        parts.Clear();
    }
}

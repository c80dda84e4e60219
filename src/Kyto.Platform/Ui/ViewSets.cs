using Kyto.Platform.Services;

namespace Kyto.Platform.Ui;

/// <summary>
/// Named view sets: each is built from a JSON definition in a folder (or a registered builder),
/// put on the stage above what is there on a later frame, and taken off again.
/// </summary>
public sealed class ViewSets
{
    private readonly Stage stage;
    private readonly Dictionary<string, Func<View>> builders = new();
    private readonly Dictionary<string, View> loaded = new();
    private readonly List<(string Name, Action<View>? Done)> pending = new();
    private readonly Dictionary<string, Task<ParsedDefinition?>> parsing = new();

    public string? DefinitionFolder { get; set; }

    /// <summary>Shared parts that definitions include by name: "parts/&lt;name&gt;.json" in the definition folder.</summary>
    public string? ReadPart(string name)
    {
        if (DefinitionFolder == null || name.Contains("..") || Path.IsPathRooted(name)) return null;
        var path = Path.Combine(DefinitionFolder, "parts", name + ".json");
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }
    public ViewDefinitionReader Reader { get; set; } = new();

    public static ViewSets Current { get; set; } = new(Stage.Current);

    public ViewSets(Stage stage) => this.stage = stage;

    /// <summary>A set built by code instead of a definition file.</summary>
    public void Register(string name, Func<View> builder) => builders[name] = builder;

    public bool IsLoaded(string name) => loaded.TryGetValue(name, out var v) && !v.IsDestroyed;
    public bool IsLoading(string name) => pending.Any(p => p.Name == name);
    public View? Get(string name) => IsLoaded(name) ? loaded[name] : null;

    /// <summary>Asks for a set; it appears on the next frame's <see cref="ProcessPending"/>, then <paramref name="done"/> runs.</summary>
    public void Load(string name, Action<View>? done = null)
    {
        if (IsLoaded(name) || IsLoading(name)) { Log.Warn($"view set '{name}' is already loaded"); return; }
        pending.Add((name, done));
    }

    /// <summary>
    /// Reads and parses a set's definition and parts on a worker, for a load expected soon; the
    /// next build of the set uses it (waiting for it if need be) and reports its errors as its own.
    /// Answers the parse, or null for a set that is built by code, loaded or already being parsed.
    /// </summary>
    public Task<ParsedDefinition?>? Parse(string name)
    {
        if (builders.ContainsKey(name) || IsLoaded(name) || parsing.ContainsKey(name) || DefinitionFolder == null) return null;
        var path = Path.Combine(DefinitionFolder, name + ".json");
        var task = Task.Run(() => File.Exists(path) ? ParsedDefinition.Parse(File.ReadAllText(path), ReadPart) : null);
        parsing[name] = task;
        return task;
    }

    /// <summary>Builds and shows a set at once (start-up, tests).</summary>
    public View? LoadNow(string name)
    {
        if (IsLoaded(name)) return loaded[name];
        var root = Build(name);
        if (root == null) return null;
        loaded[name] = root;
        stage.AddRoot(root);
        return root;
    }

    public void Unload(string name)
    {
        pending.RemoveAll(p => p.Name == name);
        if (!loaded.Remove(name, out var root)) return;
        root.Destroy();
    }

    /// <summary>Called once a frame by the engine: completes loads asked for on earlier frames.</summary>
    public void ProcessPending()
    {
        if (pending.Count == 0) return;
        var batch = pending.ToArray();
        pending.Clear();
        foreach (var (name, done) in batch)
        {
            var root = LoadNow(name);
            if (root != null) done?.Invoke(root);
        }
    }

    // A parse begun ahead is used once, so its documents do not stay in memory for the run.
    private ParsedDefinition? TakeParsed(string name) =>
        parsing.Remove(name, out var task) ? task.GetAwaiter().GetResult() : null;

    private View? Build(string name)
    {
        try
        {
            if (builders.TryGetValue(name, out var builder)) return builder();
            if (DefinitionFolder == null) { Log.Error($"view set '{name}': no definition folder"); return null; }
            var path = Path.Combine(DefinitionFolder, name + ".json");
            if (!File.Exists(path)) { Log.Error($"view set '{name}': {path} not found"); return null; }
            View root;
            if (TakeParsed(name) is { } parsed)
                using (parsed) root = Reader.Read(parsed, name);
            else
                root = Reader.Read(File.ReadAllText(path), name);
            if (string.IsNullOrEmpty(root.Name)) root.Name = name;
            return root;
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or InvalidOperationException or FormatException)
        {
            Log.Error($"view set '{name}' could not be built: {e.Message}");
            return null;
        }
    }
}

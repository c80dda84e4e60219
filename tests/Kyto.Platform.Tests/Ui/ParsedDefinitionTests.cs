/*
 * Checks that a view tree built from a definition parsed ahead equals one read straight from its
 * text, and that ViewSets spends such a parse on a single load. The reader tests work on strings
 * in memory, with Parts or a local dictionary answering the include lookups. The set tests write
 * JSON into a temporary folder that Sets hands to ViewSets as its definition folder. Failures are
 * looked for where they surface: thrown by the reader or by the awaited parse, but logged by
 * LoadNow.
 */
using System.Text;
using Kyto.Platform.Services;
using Kyto.Platform.Ui;

namespace Kyto.Platform.Tests.Ui;

public sealed class ParsedDefinitionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so no test sees another's files.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("kyto-views-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    // Parts nest (panel includes button) and repeat (button twice); the tree must not depend on how the text was read.
    private static readonly Dictionary<string, string> Parts = new()
    {
        ["button"] = """{ "name": "b", "size": [40, 20], "image": { "sprite": "ui/butt" }, "children": [{ "name": "label", "label": { "text": "ok" } }] }""",
        ["panel"] = """{ "name": "p", "mask": { "sprite": "ui/round" }, "children": [{ "include": "button", "name": "yes" }, { "include": "button", "name": "no", "pos": [50, 0] }] }""",
    };

    /// <summary>
    /// The button part is reached three times, twice through the panel and once directly, so its
    /// picture would be listed three times if names were not merged.
    /// </summary>
    private const string Definition = """
        {
          "name": "editor", "stretch": true,
          // comments and trailing commas are allowed, as in the files
          "children": [
            { "name": "bg", "image": { "sprite": "ui/panel", "type": "sliced" }, "group": { "alpha": 0 } },
            { "include": "panel", "name": "dialog", "active": false },
            { "include": "button", "name": "done", "pos": [0, -100] },
          ]
        }
        """;

    private static ViewDefinitionReader Reader() => new()
    {
        Includes = name => Parts.GetValueOrDefault(name),
    };

    /// <summary>
    /// Flattens the tree to one line per view, indented by depth, so two trees compare as strings.
    /// Child order and component order count; settings inside a component, such as a sprite or an
    /// alpha, do not show.
    /// </summary>
    private static string Dump(View view)
    {
        var text = new StringBuilder();
        void Walk(View v, int depth)
        {
            text.Append(' ', depth).Append(v.Name).Append(' ').Append(v.ActiveSelf).Append(' ').Append(v.AnchoredPosition)
                .Append(' ').Append(v.SizeDelta).Append(' ').Append(v.AnchorMax).Append(' ')
                .AppendJoin(',', v.Components.Select(c => c.GetType().Name)).Append('\n');
            for (int i = 0; i < v.ChildCount; i++) Walk(v.GetChild(i), depth + 1);
        }
        Walk(view, 0);
        return text.ToString();
    }

    [Fact]
    public void AParsedDefinitionBuildsTheSameTreeAndNamesItsPicturesOnce()
    {
        using var parsed = ParsedDefinition.Parse(Definition, Parts.GetValueOrDefault);
        Assert.Equal(Dump(Reader().Read(Definition)), Dump(Reader().Read(parsed)));
        // Sorted by ordinal first, so the test doesn't depend on the order in which names were
        // collected.
        Assert.Equal(["ui/butt", "ui/panel", "ui/round"], parsed.SpriteNames.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void PartsTheParseLacksAreReportedWhereTheyAreRead()
    {
        // A part that includes itself parses once and still fails as too deep when built.
        var looping = new Dictionary<string, string> { ["loop"] = """{ "children": [{ "include": "loop" }] }""" };
        // Parsing throws neither for the loop nor for the absent part; both wait for Read. The
        // loop comes first among the children, so its error is the one raised.
        using var parsed = ParsedDefinition.Parse("""{ "children": [{ "include": "loop" }, { "include": "gone" }] }""", looping.GetValueOrDefault);
        var reader = new ViewDefinitionReader { Includes = looping.GetValueOrDefault };
        Assert.Contains("too deep", Assert.Throws<FormatException>(() => reader.Read(parsed)).Message);
        // A definition without the loop, so that reading gets as far as the absent part.
        using var missing = ParsedDefinition.Parse("""{ "children": [{ "include": "gone" }] }""", looping.GetValueOrDefault);
        Assert.Contains("'gone' not found", Assert.Throws<FormatException>(() => reader.Read(missing)).Message);
    }

    private ViewSets Sets() => new(new Stage()) { DefinitionFolder = folder };

    private string WriteSet(string name, string json)
    {
        var path = Path.Combine(folder, name + ".json");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public async Task ALoadUsesTheParseBegunAheadOnceThenReadsTheFileAgain()
    {
        var path = WriteSet("editor", """{ "children": [{ "name": "first" }] }""");
        var sets = Sets();
        var parse = sets.Parse("editor");
        Assert.NotNull(parse);
        // One parse is already waiting for its load, so a second request gets null instead of a
        // task.
        Assert.Null(sets.Parse("editor"));
        // The file must have been read before it is overwritten, or the test would race with the
        // parse.
        await parse;
        // Written after the parse: the first load still shows what was parsed.
        File.WriteAllText(path, """{ "children": [{ "name": "second" }] }""");
        Assert.NotNull(sets.LoadNow("editor")!.Find("first"));
        // The parse is spent by now, but the set is loaded, so there is still nothing to begin.
        Assert.Null(sets.Parse("editor"));
        // Without unloading, the next load would not have to build the set again from the file.
        sets.Unload("editor");
        Assert.NotNull(sets.LoadNow("editor")!.Find("second"));
    }

    [Fact]
    public async Task AParseThatFailsIsTheLoadsFailure()
    {
        WriteSet("broken", """{ "children": [ """);
        var sets = Sets();
        // ThrowsAny accepts subclasses, which System.Text.Json throws for malformed text; Throws
        // would demand the exact type.
        await Assert.ThrowsAnyAsync<System.Text.Json.JsonException>(() => sets.Parse("broken")!);
        // The load doesn't rethrow the stored failure: it returns null and writes to the log.
        Assert.Null(sets.LoadNow("broken"));
        Assert.Contains(Log.Recent, l => l.Contains("view set 'broken' could not be built"));
        Assert.False(sets.IsLoaded("broken"));
        // A set with no file has nothing to parse; its load reports the missing file as before.
        Assert.Null(await sets.Parse("nothing")!);
        Assert.Null(sets.LoadNow("nothing"));
        Assert.Contains(Log.Recent, l => l.Contains("view set 'nothing'") && l.Contains("not found"));
    }
}

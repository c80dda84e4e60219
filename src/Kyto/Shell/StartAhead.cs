using Kyto.Platform.Hosting;
using Kyto.Platform.Resources;
using Kyto.Platform.Services;
using Kyto.Platform.Text;

namespace Kyto.Shell;

/// <summary>
/// The parts of a start that need no window, begun on workers while the window opens: the
/// preference store, the effect shaders' compile and the picture reader's and the text's first
/// use. Boot takes their results and waits for what is still running, so it sees the same state
/// as when it does them itself. Once the face is on screen, the editor's views are parsed and
/// their pictures read, so that its first opening only builds and draws them.
/// </summary>
public sealed class StartAhead
{
    private readonly Task<AppStore.Opening>? store;
    private readonly Task shaders;

    private StartAhead(Task<AppStore.Opening>? store, Task shaders)
    {
        this.store = store;
        this.shaders = shaders;
    }

    /// <summary>Starts the work; <paramref name="openStore"/> false leaves the store to the caller.</summary>
    public static StartAhead Begin(bool openStore = true)
    {
        string dataDir = DataPaths.DataDir;
        _ = Task.Run(PictureWarmUp.Run);
        _ = Task.Run(TextWarmUp.Run);
        return new StartAhead(
            openStore ? Task.Run(() => AppStore.Open(dataDir)) : null,
            Task.Run(() => ResourceLibrary.Current.Shaders.Precompile()));
    }

    /// <summary>The opened store (its failure is thrown here, as opening it in place would); null when not asked for.</summary>
    public AppStore.Opening? TakeStore() => store?.GetAwaiter().GetResult();

    /// <summary>
    /// Waits for the compile. The warm-ups are not waited for: the face's views load meanwhile, and a
    /// picture or text made before they end waits only for the shared first-use setup.
    /// </summary>
    public void Finish() => shaders.GetAwaiter().GetResult();

    /// <summary>
    /// From the second frame on (the first shows the face), parses the editor's view set on a
    /// worker and reads the pictures it names, and on another runs the opening's first uses of
    /// code that needs no scene; a little later it reads the portrait's records once. Nothing is
    /// built, kept or drawn: the opening does that, with the same result.
    /// </summary>
    public static void PrepareEditor(Engine engine, ResourceLibrary resources)
    {
        int frame = 0;
        void OnFrame()
        {
            frame++;
            if (frame == RecordsRehearsalFrame)
            {
                engine.Loop.Remove(OnFrame);
                RehearseRecords();
            }
            if (frame != 2) return;
            engine.ViewSets.Parse(Editor.DressManager.EditorViewSet)?.ContinueWith(parse =>
            {
                if (parse.IsCompletedSuccessfully && parse.Result is { } parsed)
                    ReadPictures(parsed.SpriteNames, resources);
            }, TaskScheduler.Default);
            // On its own worker: reading the pictures takes a while.
            _ = Task.Run(WarmOpeningCode);
        }
        engine.Loop.Add(OnFrame);
    }

    // A third of a second in, when the face's first frames are drawn.
    private const int RecordsRehearsalFrame = 20;

    // The history's first keep, on the opening's last frame, reads the portrait's records: the
    // first run of that code costs some 5 ms (its calls are bound as they are first made). Read
    // once here, on a frame that has time to spare, and thrown away; the keep then only reads.
    private static void RehearseRecords()
    {
        if (Portrait.FaceManager.Instance is { View.IsDestroyed: false } face) _ = Storage.PortraitRecords.Capture(face);
    }

    // The opening's first uses of code that touches no scene: the record keys the history's first
    // keep reads, the key table, the widgets' value names, the pack client (its library loads).
    // Done here, the opening's frames only run them.
    private static void WarmOpeningCode()
    {
        _ = Storage.PortraitRecords.KnownKeys;
        foreach (var kind in Storage.ProfileKeys.Kinds()) _ = kind.key;
        _ = Storage.PortraitRecords.Measure(0.5f);
        _ = Editor.EditorKeys.Table();
        Platform.Ui.ViewDefinitionReader.WarmUp();
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Downloads.PackDownloader).TypeHandle);
    }

    private static void ReadPictures(IReadOnlyList<string> names, ResourceLibrary resources)
    {
        foreach (var name in names)
            if (resources.LoadSprite(name)?.Source is SvgSpriteSource svg) svg.Load();
    }
}

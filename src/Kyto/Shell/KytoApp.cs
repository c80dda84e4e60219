using Kyto.Platform.Hosting;
using Kyto.Platform.Prefs;
using Kyto.Platform.Resources;
using Kyto.Platform.Services;
using Kyto.Platform.Ui;

namespace Kyto.Shell;

/// <summary>Start-up shared by the window and the headless driver: stores, resources, view sets, the face.</summary>
public static class KytoApp
{
    public const string FaceViewSet = "face";

    /// <summary>The running engine (the portrait camera, view sets, loop) for app code that needs it.</summary>
    public static Engine? Engine { get; private set; }

    /// <summary>Where the view definitions are: beside the binaries, or the source folder when run from a build tree.</summary>
    public static string ViewsFolder()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "views");
        if (Directory.Exists(beside)) return beside;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "src", "Kyto", "views");
            if (Directory.Exists(candidate)) return candidate;
        }
        return beside;
    }

    /// <summary>
    /// Points the pack addresses at the configured content server, or, for the app itself when none
    /// is configured, sets up the built-in one, which starts on the first request. Tests bring their own server.
    /// </summary>
    private static void StartContent(bool app)
    {
        if (Downloads.ContentSettings.BaseAddress is { } configured)
            Portrait.ResourcesManager.ContentBaseAddress = configured;
        else if (app)
        {
            // Pack addresses are then paths on the built-in server, resolved once it is up.
            Portrait.ResourcesManager.ContentBaseAddress = "";
            Downloads.EmbeddedContent.Start();
        }
    }

    /// <summary>
    /// Opens the app's stores and shows the face. <paramref name="openStore"/> false keeps an
    /// in-memory store (tests, the renderer); <paramref name="serveContent"/> starts the built-in
    /// content server when none is configured (by default with the store).
    /// </summary>
    /// <remarks><paramref name="ahead"/>, when given, has begun the store and the compile on workers, and the editor is prepared once the face shows.</remarks>
    public static void Boot(Engine engine, bool openStore = true, bool? serveContent = null, StartAhead? ahead = null)
    {
        engine.MakeCurrent();
        Engine = engine;
        // Choices that last for a run start afresh with each boot.
        Capture.CaptureOptions.ForgetChoices();
        Random.RandomLocks.Current.Clear();
        if (openStore)
        {
            var opening = ahead?.TakeStore() ?? AppStore.Open(DataPaths.DataDir);
            PreferenceStore.Shared = opening.Store;
            StartupNotice.Pending = opening.Notice;
        }
        Portrait.PortraitComponents.Register();
        ShellComponents.Register();
        Editor.EditorComponents.Register();
        SettingsComponents.Register();
        Items.AdjustmentComponents.Register();
        Capture.CaptureComponents.Register();
        Random.RandomComponents.Register();
        Storage.StorageComponents.Register();
        Items.ItemComponents.Register();
        // Screen effects change the portrait; the editor and other views draw over the result.
        engine.Camera.IsOverlay = root => root.GetComponent<Portrait.FaceManager>() == null;
        var resources = ResourceLibrary.Current;
        // First use of an effect costs a compile; do them all before the first frame.
        ahead?.Finish();
        resources.Shaders.Precompile();
        // The water is shaded afresh every frame: on the CPU by its twin in our own code.
        resources.Shaders.SetPixelProgram(Items.WaterPixels.ShaderName, new Items.WaterPixels());
        engine.ViewSets.DefinitionFolder = ViewsFolder();
        engine.ViewSets.Reader = new ViewDefinitionReader
        {
            Sprites = resources.LoadSprite,
            Materials = resources.LoadMaterial,
            Components = AppComponents.Create,
            Includes = engine.ViewSets.ReadPart,
        };
        // Inline sprites in labels name interface pictures.
        Label.SpriteResolver = name => resources.LoadSprite(name.Contains('/') ? name : "ui/" + name);
        // Saved state survives the app being closed or sent away.
        engine.OnPause.Add(() => PreferenceStore.Shared.Save());
        HistoryKeys.Bind(engine);
        // A portrait file or a Kyto picture dropped onto the window opens as the portrait.
        engine.OnFileDrop.Add(path => Storage.PortraitTransfer.Import(path));
        StartContent(serveContent ?? openStore);
        if (engine.ViewSets.LoadNow(FaceViewSet) == null)
            Log.Error("the face view could not be loaded");
        else
            Storage.KeptPortrait.Restore();
        if (ahead != null) StartAhead.PrepareEditor(engine, resources);
    }
}

/*
 * Turns command-line arguments into one image file by running the app headless for a few frames.
 * Run calls Parse, which rejects bad options before anything is booted, then Render, which loads
 * the records, swaps process-wide state for an in-memory setup, boots the app and steps it until
 * the portrait is ready. A frame hook then collects pixels while the host steps, and Png or Gif
 * encodes them for Write. User mistakes travel as RenderInputException and become an exit code;
 * other exceptions pass through Run. Because Render replaces shared statics and restores them at
 * the end, two renders must not overlap in one process.
 */
using System.Diagnostics;
using System.Globalization;
using Kyto.Capture;
using Kyto.Platform.Capture;
using Kyto.Platform.Headless;
using Kyto.Platform.Prefs;
using Kyto.Platform.Services;
using Kyto.Portrait;
using Kyto.Random;
using Kyto.Storage;

namespace Kyto.Shell;

/// <summary>What <c>Kyto render</c> was asked to draw, and where to.</summary>
public sealed record RenderRequest(string? Profile, string? File, int? Seed, string Out, int Scale, bool Transparent, double GifSeconds)
{
    /// <summary>
    /// The extension of the output, in any letter case, picks the format; it also decides whether
    /// the portrait moves while it is drawn.
    /// </summary>
    public bool Gif => Out.EndsWith(".gif", StringComparison.OrdinalIgnoreCase);
}

/// <summary>Bad input to <c>Kyto render</c>: one line for the user.</summary>
public sealed class RenderInputException(string message) : Exception(message);

/// <summary>
/// <c>Kyto render</c>: draws a portrait from a profile, a portrait file or a seed without a
/// window, writes a PNG (carrying the portrait) or a GIF of the live face, and exits. It reads
/// the app's data folder but never writes to its settings.
/// </summary>
public static class RenderCommand
{
    public const string Usage = """
        Usage: Kyto render (--profile NAME | --file FILE.kyto | --seed N) --out OUT.png|OUT.gif [--scale 1|2|4] [--transparent] [--gif SECONDS]
        """;
    public const int BadInput = 2;
    /// <summary>
    /// The same 9:16 shape as the 1080 by 1920 canvas of LayoutPlan, so at a canvas scale of 0.5
    /// the portrait fills the frame without bars.
    /// </summary>
    public const int Width = 540, Height = 960;
    /// <summary>
    /// Gif keeps its captured frames in a list until encoding, so this cap also bounds memory use.
    /// </summary>
    public const double MaxGifSeconds = 30;
    /// <summary>How long pictures that must be downloaded are waited for.</summary>
    public static TimeSpan DownloadWait { get; set; } = TimeSpan.FromSeconds(20);

    public static int Run(string[] args, TextWriter error)
    {
        try
        {
            var request = Parse(args);
            Render(request);
            return 0;
        }
        catch (RenderInputException e)
        {
            error.WriteLine("kyto render: " + e.Message);
            return BadInput;
        }
    }

    public static RenderRequest Parse(string[] args)
    {
        string? profile = null, file = null, output = null;
        int? seed = null;
        int scale = 1;
        bool transparent = false;
        double gif = 3;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index past the value it returns. When the value is missing the
            // index has not moved, so the message names the option.
            string Value() => i + 1 < args.Length ? args[++i] : throw new RenderInputException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--profile": profile = Value(); break;
                case "--file": file = Value(); break;
                case "--seed":
                    var s = Value();
                    // NumberStyles.None admits digits only, so "-1", "+5" and " 7" are refused, as
                    // is a number too large for an int.
                    seed = int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : throw new RenderInputException($"bad seed '{s}' (a whole number 0 or more)");
                    break;
                case "--out": output = Value(); break;
                case "--scale":
                    var sc = Value();
                    scale = sc is "1" or "2" or "4" ? sc[0] - '0' : throw new RenderInputException($"bad scale '{sc}' (1, 2 or 4)");
                    break;
                case "--transparent": transparent = true; break;
                case "--gif":
                    var g = Value();
                    // The range test also turns away NaN and infinity. The invariant culture makes
                    // "2.5" read the same on every system.
                    gif = double.TryParse(g, NumberStyles.Float, CultureInfo.InvariantCulture, out var sec) && sec > 0 && sec <= MaxGifSeconds
                        ? sec : throw new RenderInputException($"bad --gif '{g}' (seconds, more than 0 and at most {MaxGifSeconds})");
                    break;
                default: throw new RenderInputException($"unknown option '{args[i]}' (Kyto --help shows the options)");
            }
        }
        // Counts kinds of source, not arguments: a repeated --seed counts once and the last value
        // wins, while --seed with --file gives 2 and is refused.
        int sources = (profile != null ? 1 : 0) + (file != null ? 1 : 0) + (seed != null ? 1 : 0);
        if (sources != 1) throw new RenderInputException("give exactly one of --profile, --file, --seed");
        if (output == null) throw new RenderInputException("--out is missing");
        var request = new RenderRequest(profile, file, seed, output, scale, transparent, gif);
        if (!request.Gif && !output.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new RenderInputException($"'{output}': the output is a .png or a .gif");
        if (request.Gif && transparent) throw new RenderInputException("--transparent needs a .png output");
        // Checked here so that a mistyped folder fails at once instead of after the whole render.
        var folder = Path.GetDirectoryName(Path.GetFullPath(output));
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) throw new RenderInputException($"cannot write '{output}': no such folder");
        return request;
    }

    /// <summary>The records of the profile named <paramref name="name"/> in the app's store, read without changing it.</summary>
    public static PortraitRecords ProfileRecords(string name)
    {
        var path = Path.Combine(DataPaths.DataDir, "prefs.db");
        if (!System.IO.File.Exists(path)) throw new RenderInputException($"unknown profile '{name}' (no saved profiles in {DataPaths.DataDir})");
        using var store = PreferenceStore.Open(path);
        // An exclusive upper bound on slot numbers. A slot without a name reads as "" and is
        // passed over; the first slot with a matching name wins.
        int high = store.GetInt(ProfileKeys.High, 0);
        for (int i = 0; i < high; i++)
            if (store.GetString(ProfileKeys.Name(i), "") == name) return PortraitRecords.FromProfile(store, i);
        throw new RenderInputException($"unknown profile '{name}'");
    }

    public static void Render(RenderRequest request)
    {
        PortraitRecords? records = null;
        if (request.Profile != null) records = ProfileRecords(request.Profile);
        else if (request.File != null)
        {
            var content = PortraitFile.ReadFile(request.File);
            records = content.Records ?? throw new RenderInputException($"cannot read '{request.File}': {content.Error}");
            if (content.Skipped > 0) Console.Error.WriteLine($"kyto render: {content.Skipped} unreadable line(s) of '{request.File}' skipped");
        }

        // The app's own store stays untouched: the portrait is drawn from settings in memory. What the
        // boot sets process-wide is put back afterwards, for callers that go on running (tests).
        var sharedBefore = PreferenceStore.Shared;
        var contentBefore = ResourcesManager.ContentBaseAddress;
        bool servingBefore = Downloads.EmbeddedContent.Started;
        var settings = PreferenceStore.OpenInMemory();
        AppSettings.Intro.Write(settings, 1);
        // The setting is stored inverted: 0 means motion on. A GIF needs the face moving, a PNG
        // needs it still.
        AppSettings.Motion.Write(settings, request.Gif ? 0 : 1);
        // Must come before Boot, which is told not to open a store and so runs on this one.
        PreferenceStore.Shared = settings;
        using var host = new HeadlessHost(Width, Height);
        KytoApp.Boot(host.Engine, openStore: false, serveContent: true);
        try
        {
            host.Steps(2);
            var face = FaceManager.Instance ?? throw new InvalidOperationException("the portrait did not load");
            if (records != null) WaitForPictures(host, records);
            else Randomize(request.Seed!.Value);
            host.Steps(2);
            // Read back from the face, so a seeded portrait has records to embed too, and the PNG
            // carries what was actually drawn.
            records = PortraitRecords.Capture(face);
            byte[] bytes = request.Gif ? Gif(host, request.GifSeconds) : Png(host, request, records);
            Write(request.Out, bytes);
        }
        finally
        {
            // Quit runs while the in-memory settings are still the shared ones, so anything saved
            // on the way out stays off the user's store. The content server is stopped only if
            // this render started it.
            host.Engine.Quit();
            FaceManager.Instance = null;
            PreferenceStore.Shared = sharedBefore;
            ResourcesManager.ContentBaseAddress = contentBefore;
            if (!servingBefore) Downloads.EmbeddedContent.Stop();
        }
    }

    private static void WaitForPictures(HeadlessHost host, PortraitRecords records)
    {
        int answered = 0;
        int asked = SaveManager.ApplyRecords(records, null, "render", () => answered++);
        var clock = Stopwatch.StartNew();
        // Stepping lets the app handle arrivals, and the short sleep leaves time for the
        // downloads. With 5 asked and 3 answered at the deadline, drawing goes on and 2 are
        // reported missing; with none asked the loop is skipped.
        while (answered < asked && clock.Elapsed < DownloadWait)
        {
            host.Step();
            Thread.Sleep(5);
        }
        if (answered < asked) Console.Error.WriteLine($"kyto render: {asked - answered} downloaded picture(s) did not arrive in time; drawn without them");
    }

    /// <summary>The portrait a randomize run with this seed and no locks makes from the app's first portrait.</summary>
    private static void Randomize(int seed)
    {
        // Seeded right before composing, so numbers drawn from the shared generator during boot
        // cannot change the result.
        RandomGen.Seed(seed);
        randomize.Compose(seed, RandomLocks.None);
    }

    private static byte[] Png(HeadlessHost host, RenderRequest request, PortraitRecords records)
    {
        StillImage? still = null;
        // The hook fires during the single step below, which fills the variable before it is
        // tested for null.
        using (FrameHook.Once(host.Engine, frame => still = CameraSave.Redraw(frame, new PixelRect(0, 0, Width, Height), request.Scale, request.Transparent)))
            host.Step();
        var png = still?.EncodePng() ?? throw new InvalidOperationException("the picture could not be drawn");
        return PortraitFile.Embed(png, records);
    }

    private static byte[] Gif(HeadlessHost host, double seconds)
    {
        var frames = new List<GifFrame>();
        // With frames of 0.04 s, 3 seconds makes 75 frames; a length that rounds to 0 still gives
        // one.
        int count = Math.Max(1, (int)Math.Round(seconds / host.FrameSeconds));
        using (FrameHook.Attach(host.Engine, frame =>
               {
                   if (frame.Read(new PixelRect(0, 0, Width, Height), Width, Height) is { } rgb) frames.Add(GifFrame.From(rgb));
               }))
            host.Steps(count);
        var encoder = new GifEncoder(CameraSave.GifRepeat, CameraSave.GifQuality);
        // Milliseconds per frame, from the same frame time as the count, so playback keeps the
        // captured speed: 0.04 s becomes 40.
        encoder.SetDelay((int)Math.Round(host.FrameSeconds * 1000));
        using var output = new MemoryStream();
        encoder.Encode(frames, output);
        return output.ToArray();
    }

    private static void Write(string path, byte[] bytes)
    {
        // Written beside the target and then moved over it, so a failed write leaves an existing
        // picture whole.
        var temp = path + ".part";
        try
        {
            System.IO.File.WriteAllBytes(temp, bytes);
            System.IO.File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failed clean-up is swallowed so that the user sees the error that stopped the
            // write.
            try { System.IO.File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw new RenderInputException($"cannot write '{path}': {e.Message}");
        }
    }
}

/*
 * Starts the program and turns its outcome into an exit code. Main calls Run, which strips the
 * folder and content options, hands "render" to its own command, and otherwise parses the
 * remaining options before choosing a window or a headless session. Both sessions boot the same
 * KytoApp on their host's engine; the window then runs until it quits, while the headless one
 * takes a single step and optionally plays a script. Exit codes are 0 for success, 1 when no
 * window opens, 2 for unusable folders or missing assets, 64 for bad options, 65 for a failing
 * script and 66 for an unreadable one.
 */
using System.Globalization;
using Kyto.Lang;
using Kyto.Platform.Headless;
using Kyto.Platform.Hosting;
using Kyto.Platform.Services;
using Kyto.Shell;

namespace Kyto;

public static class Program
{
    /// <summary>
    /// Printed to standard output for --help and to standard error after an unknown option. The
    /// option loop in Run does not read this text, so a new option has to be added in both places.
    /// </summary>
    private const string Usage = """
        Usage: Kyto [--data-dir DIR] [--gallery-dir DIR] [--content-url URL] [--probe-url URL] [--headless [--script FILE] [--size WxH] [--scale S]]
               Kyto [--data-dir DIR] render (--profile NAME | --file FILE.kyto | --seed N) --out OUT.png|OUT.gif [--scale 1|2|4] [--transparent] [--gif SECONDS]
          --content-url   content server base address (default: the app's built-in server)
          --probe-url     connectivity probe address (default: the content server's /probe)
          --headless      run without a window on a virtual clock
          --script FILE   in headless mode, run the input script (tap, doubletap, drag, wait, key, text, pick, screenshot)
          --size WxH      headless window size in logical pixels (default 540x960)
          --scale S       headless display content scale, 0.5 to 4 (default 1; 2 draws a HiDPI window)
        Environment: KYTO_LOG=debug shows diagnostic lines; KYTO_LANG=ja picks the language at first start.
        """;

    /// <summary>Exit code of a start that cannot go on: a folder that cannot be used, no assets.</summary>
    public const int CannotStart = 2;

    public static int Main(string[] args)
    {
        StartTimes.Mark("main");
        // Before the workers and the GL driver start their threads.
        NativeHeap.Configure();
        // Only a missing folder whose message mentions "assets" is turned into an exit code; any
        // other exception passes through unchanged.
        try
        {
            return Run(args);
        }
        catch (DirectoryNotFoundException e) when (e.Message.Contains("assets", StringComparison.Ordinal))
        {
            // The app's own files are missing: say which, never a stack trace.
            Console.Error.WriteLine("Kyto: " + e.Message);
            return CannotStart;
        }
    }

    private static int Run(string[] args)
    {
        // These two calls come first because the loop below knows none of their options and would
        // reject them, and because "render" is recognised only as the first remaining argument.
        args = DataPaths.ApplyArguments(args);
        args = Downloads.ContentSettings.ApplyArguments(args);
        if (args.Length > 0 && args[0] == "render") return RenderCommand.Run(args[1..], Console.Error);
        bool headless = false;
        string? script = null;
        int width = 540, height = 960;
        float scale = 1f;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--headless": headless = true; break;
                // The guard requires a following value, which ++i consumes. As the last argument,
                // "--script" fails the guard and ends in the default case as an unknown option
                // with code 64.
                case "--script" when i + 1 < args.Length: script = args[++i]; break;
                case "--size" when i + 1 < args.Length:
                    // The index has already moved on, so args[i] in the message is the rejected
                    // value, not the option name.
                    if (!TryParseSize(args[++i], out width, out height)) { Console.Error.WriteLine("bad --size: " + args[i]); return 64; }
                    break;
                case "--scale" when i + 1 < args.Length:
                    // The range test is written as a negated "inside" check so that NaN, which
                    // parses as a float but fails both comparisons, is refused too. The invariant
                    // culture keeps "1.5" valid whatever the system's decimal separator.
                    if (!float.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out scale) || !(scale >= 0.5f && scale <= 4f))
                    { Console.Error.WriteLine("bad --scale (a number from 0.5 to 4): " + args[i]); return 64; }
                    break;
                case "--help" or "-h": Console.WriteLine(Usage); return 0;
                default: Console.Error.WriteLine("unknown option: " + args[i] + "\n" + Usage); return 64;
            }
        }
        // Checked after the loop so that --script may come before or after --headless.
        if (script != null && !headless) { Console.Error.WriteLine("--script needs --headless"); return 64; }
        if (!FoldersUsable()) return CannotStart;
        WarnUnknownLanguage();
        return headless ? RunHeadless(script, width, height, scale) : RunWindow();
    }

    /// <summary>Checks the data and gallery folders before anything is stored; one line per problem.</summary>
    private static bool FoldersUsable()
    {
        // A problem clears the flag without ending the loop, so one start reports both folders if
        // both are unusable.
        bool ok = true;
        foreach (var (what, path, source) in new[]
        {
            ("data folder", DataPaths.DataDir, DataPaths.DataDirSource),
            ("gallery folder", DataPaths.GalleryDir ?? DataPaths.AlbumFolder(Capture.CameraSave.Album), DataPaths.GalleryDirSource),
        })
        {
            if (FolderCheck.Problem(path) is not { } problem) continue;
            // The source is named only when the path did not come from the default, pointing the
            // user to the setting to change.
            string from = source == "default" ? "" : $" (from {source})";
            Console.Error.WriteLine($"Kyto: cannot use the {what} '{path}'{from}: {problem}");
            ok = false;
        }
        return ok;
    }

    /// <summary>
    /// Only warns; the start goes on with whatever language is chosen elsewhere.
    /// </summary>
    private static void WarnUnknownLanguage()
    {
        var value = Environment.GetEnvironmentVariable("KYTO_LANG");
        if (LanguageChooser.NamesNoKnownLanguage(value))
            Console.Error.WriteLine($"Kyto: KYTO_LANG '{value}' names no language Kyto speaks; the known codes are {string.Join(", ", LanguageChooser.KnownCodes)}");
    }

    private static int RunWindow()
    {
        // Opening the window takes a while; what needs no window runs meanwhile.
        var ahead = StartAhead.Begin();
        // Declared outside the try so that the catch covers only opening the window, not
        // exceptions thrown while the app boots or runs.
        WindowHost host;
        try
        {
            // KYTO_RENDERER=cpu draws without GL, for machines whose GL driver misbehaves.
            bool gpu = !string.Equals(Environment.GetEnvironmentVariable("KYTO_RENDERER"), "cpu", StringComparison.OrdinalIgnoreCase);
            // Opened hidden; Show comes only after the app has booted and the placement is
            // restored, so the window does not first appear elsewhere and then jump.
            host = WindowHost.Open("Kyto", WindowPlacement.DefaultWidth, WindowPlacement.DefaultHeight, gpu, hidden: true);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("Kyto: " + e.Message);
            if (!HasDisplay())
                Console.Error.WriteLine("Kyto: there is no display (DISPLAY and WAYLAND_DISPLAY are not set); run with --headless to use Kyto without a window");
            return 1;
        }
        StartTimes.Mark("window open");
        // Disposal runs in reverse order: the signal watch ends before the host whose engine it
        // uses.
        using (host)
        using (QuitSignals.Watch(host.Engine))
        {
            KytoApp.Boot(host.Engine, ahead: ahead);
            StartTimes.Mark("app booted");
            WindowPlacement.Restore(host, Platform.Prefs.PreferenceStore.Shared);
            // Written before the store's last save, which the engine's pause handlers run on quit.
            host.Engine.OnPause.Insert(0, () => WindowPlacement.Remember(host, Platform.Prefs.PreferenceStore.Shared));
            host.Show();
            host.Run();
        }
        return 0;
    }

    // Only X11 and Wayland sessions name their display in the environment.
    private static bool HasDisplay() =>
        !OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// Boots without a window and steps once, so even a run without a script gets past its first
    /// frame. Each return after that step quits the engine first.
    /// </summary>
    private static int RunHeadless(string? script, int width, int height, float scale)
    {
        using var host = new HeadlessHost(width, height, scale);
        using var signals = QuitSignals.Watch(host.Engine);
        KytoApp.Boot(host.Engine);
        host.Step();
        if (script == null) { host.Engine.Quit(); return 0; }
        string text;
        try
        {
            text = File.ReadAllText(script);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cannot read script '{script}': {e.Message}");
            host.Engine.Quit();
            return 66;
        }
        // A script shows what a user would see: every frame drawn, each lasting a frame of real
        // time, and work off the frame loop (downloads, encoders, reads) waited for where the app
        // waits for it, so a loaded machine takes the same screenshots as an idle one.
        host.DrawEveryFrame = true;
        host.RealTimeFrames = true;
        host.Engine.Loop.Routines.SettlesTasks = true;
        // The runner receives the script's own folder. Taking the full path first gives a bare
        // file name such as "run.txt" the current directory rather than an empty folder name.
        var runner = new HeadlessScript(host, Path.GetDirectoryName(Path.GetFullPath(script)) ?? ".");
        try
        {
            runner.Run(text);
        }
        catch (ScriptException e)
        {
            Console.Error.WriteLine($"{script}: {e.Message}");
            return 65;
        }
        finally
        {
            // Runs on success, on a script error before code 65 is returned, and while any other
            // exception unwinds.
            host.Engine.Quit();
        }
        // Reached only when the script finishes; a failing script returns 65 without listing its
        // screenshots.
        foreach (var shot in runner.Screenshots) Console.WriteLine("screenshot: " + shot);
        return 0;
    }

    /// <summary>
    /// Accepts exactly two plain digit runs around one x or X, each from 1 to 8192. "540x960" gives
    /// 540 and 960, while "540x", "0x960", "+540x960" and "1x2x3" fail. On failure w and h may hold
    /// a partial result, so callers must check the return value.
    /// </summary>
    private static bool TryParseSize(string s, out int w, out int h)
    {
        w = h = 0;
        var parts = s.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w is > 0 and <= 8192 && h is > 0 and <= 8192;
    }
}

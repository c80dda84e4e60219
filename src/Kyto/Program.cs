using System.Globalization;
using Kyto.Platform.Headless;
using Kyto.Platform.Hosting;
using Kyto.Platform.Services;
using Kyto.Shell;

namespace Kyto;

public static class Program
{
    private const string Usage = """
        Usage: Kyto [--data-dir DIR] [--gallery-dir DIR] [--content-url URL] [--probe-url URL] [--headless [--script FILE] [--size WxH]]
               Kyto [--data-dir DIR] render (--profile NAME | --file FILE.kyto | --seed N) --out OUT.png|OUT.gif [--scale 1|2|4] [--transparent] [--gif SECONDS]
          --content-url   content server base address (default: the app's built-in server)
          --probe-url     connectivity probe address (default: the content server's /probe)
          --headless      run without a window on a virtual clock
          --script FILE   in headless mode, run the input script (tap, doubletap, drag, wait, key, text, pick, screenshot)
          --size WxH      headless surface size in pixels (default 540x960)
        """;

    public static int Main(string[] args)
    {
        args = DataPaths.ApplyArguments(args);
        args = Downloads.ContentSettings.ApplyArguments(args);
        if (args.Length > 0 && args[0] == "render") return RenderCommand.Run(args[1..], Console.Error);
        bool headless = false;
        string? script = null;
        int width = 540, height = 960;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--headless": headless = true; break;
                case "--script" when i + 1 < args.Length: script = args[++i]; break;
                case "--size" when i + 1 < args.Length:
                    if (!TryParseSize(args[++i], out width, out height)) { Console.Error.WriteLine("bad --size: " + args[i]); return 64; }
                    break;
                case "--help" or "-h": Console.WriteLine(Usage); return 0;
                default: Console.Error.WriteLine("unknown option: " + args[i] + "\n" + Usage); return 64;
            }
        }
        if (script != null && !headless) { Console.Error.WriteLine("--script needs --headless"); return 64; }
        return headless ? RunHeadless(script, width, height) : RunWindow();
    }

    private static int RunWindow()
    {
        WindowHost host;
        try
        {
            // KYTO_RENDERER=cpu draws without GL, for machines whose GL driver misbehaves.
            bool gpu = !string.Equals(Environment.GetEnvironmentVariable("KYTO_RENDERER"), "cpu", StringComparison.OrdinalIgnoreCase);
            host = WindowHost.Open("Kyto", 540, 960, gpu);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        using (host)
        {
            KytoApp.Boot(host.Engine);
            host.Run();
        }
        return 0;
    }

    private static int RunHeadless(string? script, int width, int height)
    {
        using var host = new HeadlessHost(width, height);
        KytoApp.Boot(host.Engine);
        host.Step();
        if (script == null) return 0;
        string text;
        try
        {
            text = File.ReadAllText(script);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cannot read script '{script}': {e.Message}");
            return 66;
        }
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
            host.Engine.Quit();
        }
        foreach (var shot in runner.Screenshots) Console.WriteLine("screenshot: " + shot);
        return 0;
    }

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

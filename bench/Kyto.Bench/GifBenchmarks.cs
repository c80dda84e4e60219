/*
 * Records one list of frames from a headless app run, then gives that same list to two GIF
 * encoders: GifEncoder in this process and ffmpeg as a child process. Setup has to run first,
 * since it fills the frames, makes the temporary directory and writes frames.rgba, which each
 * ffmpeg run reads. Frame rows are held bottom row first, so both the raw file and the quality
 * check turn them over. The ffmpeg timing includes starting the process and its file work, while
 * the other benchmark writes to memory.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Kyto.Platform.Capture;
using Kyto.Platform.Headless;
using Kyto.Platform.Prefs;
using Kyto.Portrait;
using Kyto.Shell;

namespace Kyto.Bench;

/// <summary>
/// Encoding the app's own 61-frame recording of the moving face (337 x 600, as the camera tab
/// records the whole screen) as a GIF, against ffmpeg's two-pass palettegen/paletteuse on the
/// same frames. Sizes and PSNR against the source frames are printed once in the setup.
/// </summary>
[MemoryDiagnoser]
public class GifBenchmarks
{
    public const int Width = 337, Height = 600, Count = 61;
    private List<GifFrame> frames = null!;
    private string dir = "";
    private bool haveFfmpeg;

    [GlobalSetup]
    public void Setup()
    {
        frames = Record();
        dir = Directory.CreateTempSubdirectory("kyto-bench-gif-").FullName;
        WriteRawFrames();
        // The interpolated calls run left to right. This ffmpeg run drops its success flag, so the
        // next line takes it from another run.
        Console.WriteLine($"// encoding took {Time(() => { using var f = File.Create(Path.Combine(dir, "ours.gif")); new GifEncoder(0, 4).Encode(frames, f); }):F0} ms here, ffmpeg {Time(() => RunFfmpeg(Path.Combine(dir, "ff.gif"))):F0} ms");
        haveFfmpeg = RunFfmpeg(Path.Combine(dir, "ff.gif"));
        var ours = Path.Combine(dir, "ours.gif");
        using (var f = File.Create(ours)) new GifEncoder(0, 4).Encode(frames, f);
        Report("kyto", ours);
        if (haveFfmpeg) Report("ffmpeg", Path.Combine(dir, "ff.gif"));
    }

    /// <summary>61 frames of the moving face, read as a recording reads them.</summary>
    internal static List<GifFrame> Record()
    {
        PreferenceStore.Shared = PreferenceStore.OpenInMemory();
        PreferenceStore.Shared.SetInt("intro", 1);
        // Motion on: the face sways, as in a real recording.
        PreferenceStore.Shared.SetInt("motion", 0);
        // The same sway every run, so runs compare.
        global::Kyto.Platform.Services.RandomGen.Seed(7);
        using var host = new HeadlessHost(540, 960);
        KytoApp.Boot(host.Engine, openStore: false);
        host.Steps(12);
        var list = new List<GifFrame>();
        using var hook = FrameHook.Attach(host.Engine, frame =>
        {
            // Scales the whole 540 x 960 screen to 337 x 600. The count check holds the list at 61
            // if the hook is called again before it is detached.
            if (list.Count < Count) list.Add(GifFrame.From(frame.Read(new PixelRect(0, 0, 540, 960), Width, Height)!));
        });
        while (list.Count < Count) host.Step();
        // These statics outlive the host, which is disposed on return, so they are cleared here.
        FaceManager.Instance = null;
        NotificationManager.Instance = null;
        return list;
    }

    private static double Time(Action a)
    {
        var watch = Stopwatch.StartNew();
        a();
        return watch.Elapsed.TotalMilliseconds;
    }

    private void WriteRawFrames()
    {
        using var raw = File.Create(Path.Combine(dir, "frames.rgba"));
        // Raw video has no header and ffmpeg reads the top row first, so the last stored row goes
        // out first: row 599 starts at byte 599 * 337 * 4 = 807452.
        foreach (var f in frames)
            for (int row = f.Height - 1; row >= 0; row--)
                raw.Write(f.Rgba, row * f.Width * 4, f.Width * 4);
    }

    private bool RunFfmpeg(string output)
    {
        try
        {
            var psi = new ProcessStartInfo("ffmpeg")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            // One copy of the stream builds the palette and the other is mapped to it. -y lets
            // repeated runs overwrite the same output.
            foreach (var a in new[]
            {
                "-y", "-loglevel", "error", "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{Width}x{Height}", "-r", "10",
                "-i", Path.Combine(dir, "frames.rgba"),
                "-filter_complex", "[0:v]split[a][b];[a]palettegen[p];[b][p]paletteuse", output,
            })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when ffmpeg cannot be started, so Setup leaves out its
            // report instead of failing.
            return false;
        }
    }

    /// <summary>Size and PSNR of a GIF against the source frames (decoded with ImageSharp).</summary>
    private void Report(string name, string path)
    {
        using var gif = SixLabors.ImageSharp.Image.Load<SixLabors.ImageSharp.PixelFormats.Rgba32>(path);
        double sum = 0;
        long n = 0;
        for (int i = 0; i < Math.Min(gif.Frames.Count, frames.Count); i++)
        {
            var src = frames[i];
            var frame = gif.Frames[i];
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    var p = frame[x, y];
                    // Decoded y = 0 is the top row, which is stored row 599.
                    int o = ((Height - 1 - y) * Width + x) * 4;
                    double dr = p.R - src.Rgba[o], dg = p.G - src.Rgba[o + 1], db = p.B - src.Rgba[o + 2];
                    sum += dr * dr + dg * dg + db * db;
                    n += 3;
                }
        }
        // A mean squared error of 65.025 gives 65025 / 65.025 = 1000, so 30 dB. The 1e-9 floor
        // avoids dividing by zero when the frames are identical.
        double psnr = 10 * Math.Log10(255.0 * 255.0 / Math.Max(1e-9, sum / n));
        Console.WriteLine($"// {name}: {new FileInfo(path).Length / 1024.0:F0} KiB, {gif.Frames.Count} frames, PSNR {psnr:F1} dB");
    }

    [Benchmark]
    public long Kyto()
    {
        using var s = new MemoryStream();
        new GifEncoder(0, 4).Encode(frames, s);
        return s.Length;
    }

    [Benchmark(Baseline = true)]
    public bool Ffmpeg() => RunFfmpeg(Path.Combine(dir, "ff-bench.gif"));
}

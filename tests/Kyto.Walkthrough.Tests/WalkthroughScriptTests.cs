using SkiaSharp;

namespace Kyto.Walkthrough.Tests;

/// <summary>
/// The walkthrough scripts in docs/scripts still run, every step they photograph changed the
/// screen, and each screenshot still shows what the committed picture in docs/ shows, so a tap
/// whose coordinates no longer hit (an item moved, a panel changed) is caught here instead of
/// silently producing a wrong picture. Pictures that change on purpose are retaken by running
/// the script (its header says how) and committed with the change.
/// </summary>
public sealed class WalkthroughScriptTests(WalkthroughRuns runs) : IClassFixture<WalkthroughRuns>
{
    // A pixel counts as different when a channel moved by more than this; a screenshot still shows
    // the committed picture when few pixels differ (the face's own motion and small restyles stay under it).
    const int ChannelTolerance = 48;
    const double MaxDifferentFraction = 0.06;
    // Two screenshots in a row this close show the same screen: only the face moved between them.
    const double SameStepFraction = 0.0005;

    public static TheoryData<string> Scripts => new(WalkthroughRuns.ScriptNames());

    [Theory]
    [MemberData(nameof(Scripts))]
    public void TheScriptRunsAndItsScreenshotsShowWhatDocsShows(string name)
    {
        var run = runs.Get(name);
        Assert.True(run.Code == 0, $"{name}.txt exited {run.Code}:\n{run.Output}");
        Assert.NotEmpty(run.Screenshots);

        string docs = Path.GetDirectoryName(WalkthroughScript.ScriptsFolder())!;
        SKBitmap? previous = null;
        var problems = new List<string>();
        foreach (var shot in run.Screenshots)
        {
            using var taken = SKBitmap.Decode(shot);
            Assert.True(taken != null, $"{shot} is not a picture");
            if (previous != null && DifferentFraction(previous, taken) < SameStepFraction)
                problems.Add($"{Path.GetFileName(shot)} is the same as the screenshot before it: the steps between changed nothing");

            string committed = Path.Combine(docs, Path.GetFileName(shot));
            bool loose = run.Script.Loose.Contains(Path.GetFileName(shot));
            if (!File.Exists(committed))
                problems.Add($"{Path.GetFileName(shot)} has no committed picture in docs/");
            else if (!loose)
            {
                using var expected = SKBitmap.Decode(committed);
                double fraction = DifferentFraction(expected, taken);
                if (fraction > MaxDifferentFraction)
                    problems.Add($"{Path.GetFileName(shot)} differs from docs/ in {fraction:P1} of its pixels");
            }
            previous?.Dispose();
            previous = taken.Copy();
        }
        previous?.Dispose();
        Assert.True(problems.Count == 0, $"{name}.txt:\n" + string.Join("\n", problems));
    }

    static double DifferentFraction(SKBitmap a, SKBitmap b)
    {
        if (a.Width != b.Width || a.Height != b.Height) return 1;
        long different = 0;
        for (int y = 0; y < a.Height; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                if (Math.Abs(p.Red - q.Red) > ChannelTolerance || Math.Abs(p.Green - q.Green) > ChannelTolerance
                    || Math.Abs(p.Blue - q.Blue) > ChannelTolerance || Math.Abs(p.Alpha - q.Alpha) > ChannelTolerance)
                    different++;
            }
        }
        return (double)different / (a.Width * (long)a.Height);
    }
}

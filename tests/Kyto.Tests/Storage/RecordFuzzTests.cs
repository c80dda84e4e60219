/*
 * Feeds broken profile data to SaveManager.ApplyProfile and checks that no exception escapes, that
 * image views keep finite sizes from 0 to 8000, and that the raster cache stays within its budget.
 * The test boots one ProfilesFixture, takes seed records from its untouched portrait, and gives
 * the nested Fuzzer sprite names and awkward file paths to build from. Each round writes records
 * to one slot of the fixture's store, loads it, draws and measures. One face and one Random serve
 * all rounds, so a round depends on those before it and is reproduced by rerunning from the start
 * with the same seed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Kyto.Platform.Resources;
using Kyto.Platform.Tests.Resources;
using Kyto.Platform.Ui;
using Kyto.Portrait;
using Kyto.Storage;
using Xunit.Abstractions;

namespace Kyto.Tests.Storage;

/// <summary>
/// Random and mutated profile records through the real loader, one drawn frame each. The suite runs
/// a short round; KYTO_FUZZ_RECORDS=3000 (and KYTO_FUZZ_SEED) make a long one, whose figures it prints.
/// </summary>
public sealed class RecordFuzzTests(ITestOutputHelper output) : IDisposable
{
    const int Slot = 11;
    readonly string folder = Directory.CreateTempSubdirectory("kyto-fuzz").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    /// <summary>
    /// Limits of the number parsers: 1e39 is beyond float, 2147483648 is one past the largest int,
    /// and 1E-45 is the smallest positive float. "1,5" holds a separator, so inside a record it
    /// reads as two pieces.
    /// </summary>
    static readonly string[] Numbers =
        ["0", "-0", "1", "-1", "0.5", "12.5", "255", "256", "-500", "900", "1200", "5e4", "50000", "3.4E+38", "-3.4E+38", "1E-45",
         "NaN", "Infinity", "-Infinity", "1e39", "0x10", "1,5", "", " ", "abc", "2147483648"];

    /// <summary>
    /// Holds both separators, so damaging one character can also change the piece count: "12.5"
    /// with its point replaced by '|' becomes "12|5".
    /// </summary>
    const string Damage = "|,.-eE9 \0\u00e9/";

    sealed class Fuzzer(System.Random random, string[] names, string[] paths)
    {
        readonly string[] keys = ProfileKeys.Kinds().Select(k => k.key).Distinct()
            .Concat(ProfileKeys.FaceSuffixes).Concat(["particle_snow", "pArticle_sparkle", "Particle_petal"]).ToArray();

        public string Key() => keys[random.Next(keys.Length)];

        /// <summary>
        /// Draws 4 and 5 both reach the last arm, so an entry of Numbers comes up twice as often as
        /// any other sort of piece.
        /// </summary>
        string Piece() => random.Next(6) switch
        {
            0 => names[random.Next(names.Length)],
            1 => paths[random.Next(paths.Length)],
            2 => random.Next(256).ToString(CultureInfo.InvariantCulture),
            3 => ((float)(random.NextDouble() * 4000 - 2000)).ToString("G7", CultureInfo.InvariantCulture),
            _ => Numbers[random.Next(Numbers.Length)],
        };

        /// <summary>A record of random pieces joined by the record's separators.</summary>
        public string Fresh()
        {
            var text = new StringBuilder();
            // Gives 0 to 15 pieces, so empty records are tried too.
            int count = random.Next(16);
            for (int i = 0; i < count; i++)
            {
                if (i > 0) text.Append(random.Next(3) == 0 ? '|' : ',');
                text.Append(Piece());
            }
            return text.ToString();
        }

        /// <summary>A record with a few pieces replaced, dropped, doubled or its characters damaged.</summary>
        public string Mutate(string record)
        {
            // Splitting on both separators forgets which one stood where, and the join below draws
            // them anew. Even untouched pieces can therefore come back grouped differently, as
            // "a|1,2" may return as "a,1|2".
            var pieces = record.Split('|', ',').ToList();
            for (int n = 1 + random.Next(3); n > 0; n--)
            {
                // Earlier removals can leave the list empty. Max keeps the draw valid then, and
                // the guards below send replacing, removing and damaging to the default arm.
                int at = random.Next(Math.Max(1, pieces.Count));
                switch (random.Next(5))
                {
                    case 0 when pieces.Count > 0: pieces[at] = Piece(); break;
                    case 1 when pieces.Count > 0: pieces.RemoveAt(at); break;
                    case 2: pieces.Insert(Math.Min(at, pieces.Count), Piece()); break;
                    case 3 when pieces.Count > 0 && pieces[at].Length > 0:
                        var chars = pieces[at].ToCharArray();
                        chars[random.Next(chars.Length)] = Damage[random.Next(Damage.Length)];
                        pieces[at] = new string(chars);
                        break;
                    // Piece() is evaluated once, so this appends 1 to 29 copies of the same piece
                    // and makes a record far longer than the loader expects.
                    default: pieces.AddRange(Enumerable.Repeat(Piece(), random.Next(1, 30))); break;
                }
            }
            var joined = new StringBuilder();
            for (int i = 0; i < pieces.Count; i++)
            {
                if (i > 0) joined.Append(random.Next(3) == 0 ? '|' : ',');
                joined.Append(pieces[i]);
            }
            return joined.ToString();
        }
    }

    /// <summary>The records of a real portrait, as the save writes them: the seeds that mutation starts from.</summary>
    static Dictionary<string, string> Seeds()
    {
        // Reads the portrait as it stands, so it needs a booted fixture and must run before the
        // first load changes the face. Kinds without a value are left out, and where kinds share a
        // key the last value found is kept.
        var seeds = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (it, key) in ProfileKeys.Kinds())
            if (SaveManager.getSaveValue(it, key) is { Length: > 0 } value) seeds[key] = value;
        return seeds;
    }

    [Fact]
    public void RandomAndMutatedRecordsNeverCrashTheLoaderOrGrowTheRasters()
    {
        // A missing or unreadable variable falls back to the default: 40 rounds here, seed 14
        // below.
        int rounds = int.TryParse(Environment.GetEnvironmentVariable("KYTO_FUZZ_RECORDS"), out var n) ? n : 40;
        int seed = int.TryParse(Environment.GetEnvironmentVariable("KYTO_FUZZ_SEED"), out var s) ? s : 14;
        var random = new System.Random(seed);
        using var f = new ProfilesFixture();
        // Drawn frames rasterise the loaded pictures, which the raster peak measures.
        f.Host.DrawEveryFrame = true;
        var rm = ResourcesManager.Instance()!;
        rm.LoadAll();
        // Kinds without a sprite give null, which OfType drops. The added names mix unknown ones,
        // a blank, a bare prefix and relative paths with the real ones.
        var names = Enum.GetValues<itemType>().Select(it => rm.getSprite(it, "")?.Name).OfType<string>().Distinct()
            .Concat(["bhnowhere", "b_curl", " ", "P0", "P1", "P!", "../SD", ".."]).ToArray();
        string[] paths = [HostileFiles.Fifo(Path.Combine(folder, "pipe.png")), HostileFiles.LinkToZero(Path.Combine(folder, "zero.png")),
            folder, "P!" + folder + "/pipe.png", "P!/dev/zero", "/nowhere/x.png", "P!/nowhere, at all|x.png"];
        var fuzzer = new Fuzzer(random, names, paths);
        var seeds = Seeds();
        var seedKeys = seeds.Keys.ToArray();

        int records = 0, crashes = 0, violations = 0;
        // Faults the loader caught and logged ("could not be applied"): each is a record it could not put back.
        var caught = new HashSet<string>(StringComparer.Ordinal);
        // Starts with the lines already logged, so faults from booting are not counted against the
        // records.
        var seenLines = new HashSet<string>(Kyto.Platform.Services.Log.Recent, StringComparer.Ordinal);
        long rasterPeak = 0, managedPeak = 0;
        var clock = Stopwatch.StartNew();
        for (int round = 0; round < rounds; round++)
        {
            SaveManager.DeleteSubstance(Slot);
            for (int k = random.Next(1, 12); k > 0; k--)
            {
                bool mutate = random.Next(2) == 0;
                // Mutation can only pick keys that have a seed record, so Seeds must not come back
                // empty. Fresh records may go to any key.
                var key = mutate ? seedKeys[random.Next(seedKeys.Length)] : fuzzer.Key();
                var value = mutate ? fuzzer.Mutate(seeds[key]) : fuzzer.Fresh();
                // Screen effects are drawn by full-screen passes, slow on the CPU surface: every fourth round keeps them.
                if (round % 4 != 0 && key is "GX" or "BN" or "BM" or "RP" or "CX" or "FR" or "wd" or "wf") continue;
                // These keys are stored as a float about half the time and as text otherwise, so
                // the loader meets both types. The float is the first piece of a fresh record; an
                // empty record gives "", which does not parse and is stored as NaN.
                if (ProfileKeys.FaceSuffixes.Contains(key) && key is "HE" or "VE" or "VN" or "SN" && random.Next(2) == 0)
                    f.Prefs.SetFloat(ProfileKeys.Record(Slot, key), float.TryParse(fuzzer.Fresh().Split('|', ',')[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : float.NaN);
                else
                    f.Prefs.SetString(ProfileKeys.Record(Slot, key), value);
                records++;
            }
            try
            {
                // The time limit matters because some records name a pipe or an endless device,
                // where a plain read could block or run on without end.
                HostileFiles.Within(() =>
                {
                    SaveManager.ApplyProfile(Slot, null);
                    f.Host.Step();
                    return true;
                }, 60);
            }
            catch (Exception e) when (e is not Xunit.Sdk.XunitException)
            {
                // Counted instead of rethrown, so the remaining rounds still run and the summary
                // covers them. Assertion failures from xUnit pass the filter above and end the
                // test at once.
                crashes++;
                output.WriteLine($"round {round}: {e.GetBaseException().GetType().Name}: {e.GetBaseException().Message}");
            }
            foreach (var line in Kyto.Platform.Services.Log.Recent)
                if (seenLines.Add(line) && line.Contains("could not be applied", StringComparison.Ordinal))
                    caught.Add(line[(line.IndexOf(" WARN ", StringComparison.Ordinal) + 6)..]);
            rasterPeak = Math.Max(rasterPeak, RasterCache.Shared.UsedBytes);
            managedPeak = Math.Max(managedPeak, GC.GetTotalMemory(false));
            foreach (var view in f.Face.View.SelfAndDescendants())
            {
                if (view.GetComponent<Image>() == null) continue;
                var size = view.RectSize;
                // NaN and infinity fail the finite test; 0 and 8000 themselves are accepted.
                if (float.IsFinite(size.X) && float.IsFinite(size.Y) && size.X is >= 0 and <= 8000 && size.Y is >= 0 and <= 8000) continue;
                violations++;
                output.WriteLine($"round {round}: {view.Name} is {size}");
            }
        }
        Process.GetCurrentProcess().Refresh();
        var figures = $"record fuzz (seed {seed}): {rounds} loads, {records} records, {crashes} crashes, {caught.Count} caught faults, {violations} sizes out of range, " +
                      $"raster peak {rasterPeak >> 20} MiB, managed peak {managedPeak >> 20} MiB, " +
                      $"process peak {Process.GetCurrentProcess().PeakWorkingSet64 >> 20} MiB, {clock.Elapsed.TotalSeconds:F0} s";
        // Written before the assertions, so a failing run still reports its figures. Caught faults
        // are only listed and do not fail the test.
        output.WriteLine(figures);
        Console.WriteLine(figures);
        foreach (var fault in caught.Take(30)) Console.WriteLine("  caught: " + fault);
        Assert.Equal((0, 0), (crashes, violations));
        // Drawn every frame, the cache may fill to its budget, never past it.
        Assert.InRange(rasterPeak, 0, RasterCache.Shared.BudgetBytes);
    }
}

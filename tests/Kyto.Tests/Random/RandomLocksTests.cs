/*
 * Tests the two promises of a seeded random portrait: locked categories keep their records, and a
 * seed gives the same portrait each time. Most checks call randomize.Compose with a seed and a set
 * of locks, then compare PortraitRecords captured before and after. The last test goes through the
 * tab instead, with its lock buttons and seed field, and so works on the shared
 * RandomLocks.Current, which it has to clear.
 */
using System.Globalization;
using Kyto.Platform.Services;
using Kyto.Portrait;
using Kyto.Random;
using Kyto.Storage;
using Kyto.Tests.Editor;

namespace Kyto.Tests.Random;

public class RandomLocksTests
{
    /// <summary>The records a lock keeps, by category.</summary>
    private static readonly Dictionary<LockCategory, string[]> kept = new()
    {
        [LockCategory.Hair] = ["bh", "b_"],
        [LockCategory.Eyes] = ["e_", "eb", "ir", "w_", "ey", "lI", "rI", "W", "Wr", "HE", "VE"],
        [LockCategory.Face] = ["HD", "n_", "l_", "CH", "BY", "ea", "S", "SN"],
        [LockCategory.Clothes] = ["t_"],
        [LockCategory.Background] = ["bg"],
        [LockCategory.Colours] = ["S", "lI", "rI", "W", "Wr"],
    };

    /// <summary>What a lock keeps of a record: all of it, but the eye shapes' colour, which follows the skin.</summary>
    private static string? Kept(string key, PortraitRecords r)
    {
        var record = r.Get(key);
        if (key != "e_" || record == null) return record;
        var pieces = RecordText.Split(record);
        // Drops up to three pieces after the first, the colour: "a|1|2|3|z" becomes "a|z". The Min
        // keeps a short record from overrunning, so "a|1" becomes "a" and a lone "a" stays as it
        // is.
        pieces.RemoveRange(1, Math.Min(3, pieces.Count - 1));
        return string.Join("|", pieces);
    }

    /// <summary>
    /// Extras have no fixed list: they are whatever recorded keys no category in the table claims,
    /// apart from "VN" and "bl", which are left out of the check.
    /// </summary>
    private static IEnumerable<string> Extras(PortraitRecords r) =>
        r.Entries().Select(e => e.Key).Where(k => !kept.Values.Any(v => v.Contains(k)) && k is not ("VN" or "bl"));

    [Theory]
    [InlineData(LockCategory.Hair)]
    [InlineData(LockCategory.Eyes, LockCategory.Background)]
    [InlineData(LockCategory.Face, LockCategory.Clothes)]
    [InlineData(LockCategory.Colours)]
    [InlineData(LockCategory.Extras)]
    public void LockedCategoriesKeepTheirRecordsThroughTwentyRandomizes(params LockCategory[] locked)
    {
        using var f = new EditorFixture();
        // Starts from a composed portrait, so the locks have drawn records to hold on to and not
        // just a fresh face.
        randomize.Compose(3, RandomLocks.None);
        var locks = RandomLocks.None;
        foreach (var c in locked) locks.Set(c, true);
        var before = PortraitRecords.Capture(f.Face);
        // Extras has no entry in the table and is filtered out here; its keys come from the
        // portrait as it was before the runs.
        var keys = locked.Where(kept.ContainsKey).SelectMany(c => kept[c]).ToList();
        if (locked.Contains(LockCategory.Extras)) keys.AddRange(Extras(before));
        bool changed = false;
        for (int run = 0; run < 20; run++)
        {
            randomize.Compose(1000 + run, locks);
            var now = PortraitRecords.Capture(f.Face);
            foreach (var key in keys)
                Assert.True(Kept(key, before) == Kept(key, now), $"run {run}: {key} was {before.Get(key)}, is {now.Get(key)}");
            // The loop above looks only at keys that existed before, so this also catches an extra
            // newly added despite the lock.
            if (locked.Contains(LockCategory.Extras)) Assert.Equal(Extras(before).Order(), Extras(now).Order());
            // One differing run out of the twenty is enough; this guards against locks that simply
            // freeze the whole portrait.
            changed |= !now.SameAs(before);
        }
        // The rest still changed.
        Assert.True(changed);
    }

    [Fact]
    public void TheSameSeedGivesTheSamePortraitWhateverWasOnBefore()
    {
        using var f = new EditorFixture();
        randomize.Compose(900, RandomLocks.None);
        var first = PortraitRecords.Capture(f.Face);
        foreach (var other in new[] { 17, 18, 4242, 77, 5, 123, 31, 900 + 1 })
        {
            randomize.Compose(other, RandomLocks.None);
            // The portrait in between must really differ, otherwise getting the first one again
            // would prove nothing.
            Assert.False(first.SameAs(PortraitRecords.Capture(f.Face)));
            randomize.Compose(900, RandomLocks.None);
            var again = PortraitRecords.Capture(f.Face);
            Assert.True(first.SameAs(again), $"after seed {other}:\n{first.ToLines()}---\n{again.ToLines()}");
        }
    }

    [Theory]
    [InlineData(11)]
    [InlineData(222)]
    [InlineData(3333)]
    [InlineData(44444)]
    [InlineData(555555)]
    public void TheTabShowsEachSeedTakesATypedOneAndTogglesLocks(int start)
    {
        using var f = new RandomFixture();
        var options = f.Dm.View.FindDescendant("randomOptions")!.GetComponent<RandomOptions>()!;
        // Current outlives this test, so the locks are cleared before it starts and again in the
        // finally block, even after a failed assertion. In between the hair lock stays on through
        // all three runs.
        RandomLocks.Current.Clear();
        try
        {
            options.View.Find("locks/hair")!.GetComponent<Platform.Ui.Button>()!.OnClick.Invoke();
            Assert.True(RandomLocks.Current.IsLocked(LockCategory.Hair));
            var hair = PortraitRecords.Capture(f.Face).Get("bh");

            // Seeds the generator from which the run draws its own seed; that drawn number is what
            // LastSeed holds and the field shows.
            RandomGen.Seed(start);
            f.Press();
            var seed = randomize.LastSeed;
            Assert.Equal(seed.ToString(CultureInfo.InvariantCulture), options.seed!.Text);
            Assert.Equal(hair, PortraitRecords.Capture(f.Face).Get("bh"));
            // Done keeps the portrait and closes the editor, so each further run reopens it and
            // looks up the tab and its options again.
            f.Done.OnClick.Invoke();
            f.Editor.Host.Wait(1);
            var made = PortraitRecords.Capture(f.Face);

            // Another run, then the first seed typed in again.
            f.Editor.Open();
            f.ShowTab();
            options = f.Dm.View.FindDescendant("randomOptions")!.GetComponent<RandomOptions>()!;
            // A run with another seed comes in between, so the final match must come from the
            // typed seed and not from a portrait left unchanged.
            options.seed!.Text = "4242";
            f.Press();
            Assert.Equal(4242, randomize.LastSeed);
            f.Done.OnClick.Invoke();
            f.Editor.Host.Wait(1);
            f.Editor.Open();
            f.ShowTab();
            options = f.Dm.View.FindDescendant("randomOptions")!.GetComponent<RandomOptions>()!;
            options.seed!.Text = seed.ToString(CultureInfo.InvariantCulture);
            f.Press();
            Assert.Equal(seed, randomize.LastSeed);
            f.Done.OnClick.Invoke();
            f.Editor.Host.Wait(1);
            var again = PortraitRecords.Capture(f.Face);
            Assert.True(made.SameAs(again), $"the typed seed did not give the same portrait:\n{made.ToLines()}---\n{again.ToLines()}");
        }
        finally
        {
            RandomLocks.Current.Clear();
        }
    }
}

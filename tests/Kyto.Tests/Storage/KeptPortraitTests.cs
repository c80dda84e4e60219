/*
 * Checks that the portrait on screen is kept in its own slot of the preference store and comes
 * back at the next start. The first test stays in one process: it randomizes and keeps through
 * taps, then opens new fixtures on the same store. The second runs the app as a child process
 * driven by a script, kills it after the keep and opens the database it left. Both compare the
 * records the face would be saved as with those stored under KeptPortrait.Slot.
 */
using System.Diagnostics;
using Kyto.Platform.Prefs;
using Kyto.Portrait;
using Kyto.Storage;

namespace Kyto.Tests.Storage;

public class KeptPortraitTests
{
    // The randomize tab, its button and the adjustment panel's done button, in window pixels.
    private static void RandomizeAndKeep(ProfilesFixture f)
    {
        // The randomize tab, its button (above the seed field and the locks), then done.
        f.Host.Tap(42, 735);
        // The taps go to fixed positions and hit whatever is there, so each wait must outlast the
        // change the tap before it started.
        f.Host.Wait(0.6);
        f.Host.Tap(307, 617);
        f.Host.Wait(1.5);
        f.Host.Tap(496, 724);
        f.Host.Wait(1.5);
    }

    /// <summary>
    /// Reads each key as int, float and text, because the key list does not tell its type.
    /// Comparing two of these dictionaries reveals added, removed and changed keys alike.
    /// </summary>
    private static Dictionary<string, string> Values(PreferenceStore store, Func<string, bool> which) =>
        store.Keys.Where(which).ToDictionary(k => k, k => $"{store.GetInt(k, -1)}|{store.GetFloat(k, -1)}|{store.GetString(k, "-")}");

    /// <summary>The records the portrait on screen would be kept as, kind by kind.</summary>
    private static Dictionary<string, string> Records(FaceManager face) =>
        ProfileKeys.Kinds().Select(k => (k.key, value: SaveRecords.getSaveValue(face, k.it, k.key)))
            .Where(r => r.value.Length > 0).GroupBy(r => r.key).ToDictionary(g => g.Key, g => g.First().value);

    /// <summary>
    /// Leaves out kinds that have no key, just as Records leaves out empty values, so the two can
    /// be compared directly. Distinct is needed because ToDictionary throws on a repeated key.
    /// </summary>
    private static Dictionary<string, string> KeptRecords(PreferenceStore store) =>
        ProfileKeys.Kinds().Select(k => k.key).Distinct()
            .Where(k => store.HasKey(KeptPortrait.Slot + k)).ToDictionary(k => k, k => store.GetString(KeptPortrait.Slot + k));

    [Fact]
    public void AKeptPortraitComesBackAtStartAndLeavesEveryProfileKeyAlone()
    {
        var store = PreferenceStore.OpenInMemory();
        store.SetInt("SAVEn", 2);
        store.SetString("SAVE1", "mine");
        store.SetString("1NOTES", "notes");
        store.SetString("1bh", "bh3|10,20,30|900,1200");
        store.SetFloat("1HE", 2.5f);
        Dictionary<string, string> kept;
        string hair;
        using (var f = new ProfilesFixture(store).OpenSaveTab())
        {
            // Taken once the editor is open, so anything stored during start-up is not blamed on
            // the keep.
            var profiles = Values(store, k => !k.StartsWith(KeptPortrait.Slot, StringComparison.Ordinal));
            RandomizeAndKeep(f);
            Assert.False(f.Host.Engine.ViewSets.IsLoaded(Kyto.Editor.DressManager.EditorViewSet));
            Assert.True(KeptPortrait.HasOne);
            kept = KeptRecords(store);
            Assert.Equal(Records(f.Face), kept);
            Assert.Equal(profiles, Values(store, k => !k.StartsWith(KeptPortrait.Slot, StringComparison.Ordinal)));
            hair = f.Face.hair.Sprite!.Name;
        }

        // A new fixture on the same store stands for the next start; the test itself loads
        // nothing.
        using (var g = new ProfilesFixture(store))
        {
            Assert.Equal(hair, g.Face.hair.Sprite!.Name);
            Assert.Equal(kept, Records(g.Face));

            // A kind taken off and kept again leaves no record behind to come back.
            g.Face.faceSet(ResourcesManager.Instance()!.getSprite(itemType.glasses, ""), itemType.glasses);
            KeptPortrait.Keep();
            Assert.True(store.HasKey(KeptPortrait.Slot + "gl"));
            g.Face.Remove("gl");
            KeptPortrait.Keep();
            Assert.False(store.HasKey(KeptPortrait.Slot + "gl"));
        }

        // Loading a profile keeps it.
        using var h = new ProfilesFixture(store).OpenSaveTab();
        h.Sm.Load(1);
        // The slot uses the same key endings as a profile: the text seeded as 1bh turns up under
        // Slot + "bh", and the 2.5 seeded as 1HE under the HorzEye key.
        Assert.Equal("bh3|10,20,30|900,1200", store.GetString(KeptPortrait.Slot + "bh"));
        Assert.Equal(2.5f, store.GetFloat(KeptPortrait.Slot + ProfileKeys.HorzEye));
    }

    [Fact]
    public async Task APortraitKeptJustBeforeTheAppIsKilledComesBackOnTheNextStart()
    {
        var dir = Directory.CreateTempSubdirectory("kyto-kept-");
        try
        {
            var db = Path.Combine(dir.FullName, "prefs.db");
            // Saved and closed before the child starts, so the child finds these settings in the
            // file.
            using (var first = PreferenceStore.Open(db))
            {
                first.SetInt("intro", 1);
                first.SetInt("motion", 1);
                first.Save();
            }
            var marker = Path.Combine(dir.FullName, "kept.png");
            // Done, then a screenshot as the sign that the keep is behind, then a long wait to be killed in.
            File.WriteAllText(Path.Combine(dir.FullName, "keep.txt"), string.Join('\n',
                "wait 0.5", "doubletap 270 300", "wait 1", "tap 42 735", "wait 0.6", "tap 307 617", "wait 1.5",
                "tap 496 724", "wait 0.2", "screenshot " + marker, "wait 590"));

            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Kyto.dll"), "--data-dir", dir.FullName, "--headless", "--script", Path.Combine(dir.FullName, "keep.txt") })
                start.ArgumentList.Add(a);
            start.Environment["KYTO_SEED"] = "5";
            // No content server: nothing here needs one.
            start.Environment["KYTO_CONTENT_URL"] = "http://127.0.0.1:9";
            using (var child = Process.Start(start)!)
            {
                // Both streams are drained in the background, since a full pipe would stall the
                // child before its screenshot. Only the error text is kept, for the failure
                // message.
                _ = child.StandardOutput.ReadToEndAsync();
                var errors = child.StandardError.ReadToEndAsync();
                var until = DateTime.UtcNow.AddSeconds(120);
                while (!File.Exists(marker) && !child.HasExited && DateTime.UtcNow < until) await Task.Delay(50);
                // Read before the kill, after which the child has exited in either case. It shows
                // that the app was still in its long wait and had not ended by itself with an
                // orderly shutdown.
                bool running = !child.HasExited;
                // SIGKILL: no pause handler, no final save.
                child.Kill();
                // The process must be gone before its database is opened here and the folder
                // deleted.
                await child.WaitForExitAsync();
                Assert.True(running && File.Exists(marker), "the app did not reach its keep: " + await errors);
            }

            using var store = PreferenceStore.Open(db);
            Assert.True(store.GetInt(KeptPortrait.Marker) == 1, "nothing was kept");
            var kept = KeptRecords(store);
            Assert.Equal(0, store.GetInt("SAVEn"));
            using var f = new ProfilesFixture(store);
            Assert.Equal(kept, Records(f.Face));
            // The first field of the bh record is the sprite's name: "bh3|10,20,30|900,1200" would
            // give "bh3".
            Assert.Equal(kept["bh"].Split('|')[0], f.Face.hair.Sprite!.Name);
        }
        finally { dir.Delete(true); }
    }
}

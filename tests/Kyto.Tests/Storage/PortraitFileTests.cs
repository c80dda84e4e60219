/*
 * Checks that a portrait survives being written to a file and read back, and that bad files are
 * turned down. The host tests compose a seeded portrait, record it with Now, replace it with
 * another seed, import, and compare through AssertSame. The parser tests need no host and look
 * only at the error, the skipped count and the record count. The export test redirects a static
 * gallery path, so it has to put it back when it ends.
 */
using Kyto.Capture;
using Kyto.Platform.Services;
using Kyto.Portrait;
using Kyto.Random;
using Kyto.Storage;
using Kyto.Tests.Capture;

namespace Kyto.Tests.Storage;

public class PortraitFileTests
{
    /// <summary>
    /// Runs the host for a second first, so the records and the pixels describe a face that has
    /// stopped settling. A host must be up, because FaceManager.Instance is used without a null
    /// check.
    /// </summary>
    private static (PortraitRecords records, byte[] pixels) Now(Platform.Headless.HeadlessHost host)
    {
        host.Wait(1);
        return (PortraitRecords.Capture(FaceManager.Instance!), PortraitPixels.Of(host));
    }

    /// <summary>
    /// Records go first because their failure text shows both portraits line by line; the pixels
    /// then catch what the records do not express. The width only turns a byte index into a
    /// position for the message.
    /// </summary>
    private static void AssertSame((PortraitRecords records, byte[] pixels) expected, (PortraitRecords records, byte[] pixels) actual, int width)
    {
        Assert.True(expected.records.SameAs(actual.records), $"records differ:\n{expected.records.ToLines()}---\n{actual.records.ToLines()}");
        var difference = PortraitPixels.FirstDifference(expected.pixels, actual.pixels, width);
        Assert.True(difference == null, difference);
    }

    [Fact]
    public void AnExportedFileDroppedOntoTheWindowBringsThePortraitBack()
    {
        var root = Directory.CreateTempSubdirectory("kyto-file-").FullName;
        // Set before the export, so the file lands under the temporary root and Assert.Single sees
        // no other portrait.
        DataPaths.GalleryDir = Path.Combine(root, "Pictures", CameraSave.Album);
        try
        {
            using var f = new ProfilesFixture().OpenSaveTab();
            randomize.Compose(35, RandomLocks.None);
            var exported = Now(f.Host);
            f.SavePanel.Find("profiles/export")!.GetComponent<Platform.Ui.Button>()!.OnClick.Invoke();
            var path = Assert.Single(Directory.GetFiles(DataPaths.GalleryDir, "Portrait_*.kyto"));
            var text = File.ReadAllText(path);
            Assert.StartsWith("kyto 1\n", text, StringComparison.Ordinal);
            Assert.Contains("\nbh=", text, StringComparison.Ordinal);
            Assert.Contains("\nHE=", text, StringComparison.Ordinal);

            // Another portrait has to be in place before the drop; otherwise an import that did
            // nothing would pass.
            randomize.Compose(36, RandomLocks.None);
            Assert.False(exported.records.SameAs(PortraitRecords.Capture(f.Face)));
            f.Host.Engine.FileDrop(path);
            f.Host.Step();
            AssertSame(exported, Now(f.Host), f.Host.Width);
            // The import is one step: undo gives back the portrait it replaced.
            Assert.True(PortraitHistory.Instance!.CanUndo);
        }
        finally
        {
            DataPaths.Reset();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void ASavedStillOpensAsTheEditablePortraitItShows()
    {
        using var f = new CameraFixture();
        randomize.Compose(41, RandomLocks.None);
        var shown = Now(f.Host);
        f.Tap(f.Tab.full!.View);
        f.Tap(f.Check.View);
        // The album file alone is not enough: the check button must be active and the material
        // opaque too, within five seconds.
        Assert.True(f.Host.WaitUntil(() => f.AlbumFiles("Photo_*.png").Length == 1 && f.Check.View.ActiveSelf && f.Cs.mat!.Color.A == 1, 5));
        var png = f.AlbumFiles("Photo_*.png")[0];
        // Leave the camera tab: while its bar is up, the portrait is not replaced under it.
        f.Editor.Dm.x!.OnClick.Invoke();
        f.Host.Wait(0.5);

        randomize.Compose(42, RandomLocks.None);
        PortraitTransfer.PickAndImport();
        f.Host.AnswerPicker(png);
        f.Host.Steps(2);
        AssertSame(shown, Now(f.Host), f.Host.Width);
    }

    [Theory]
    // Unknown keys, lines without "=", control characters: skipped and counted; blank lines and comments are not lines.
    [InlineData("kyto 1\nbh=bh9|139,0,0|900,1200\nzz=what\nno equals here\n\n# a note\nHE=2.5\n", 2, 2)]
    [InlineData("\uFEFFkyto 1\r\nbh=bh9|139,0,0\r\n", 0, 1)]
    [InlineData("kyto 2\nbh=bh9|1,2,3\nnew=later\n", 1, 1)]
    [InlineData("kyto 1\nbh=a\u0001b\n=x\n", 2, 0)]
    public void DamagedAndUnknownLinesAreSkippedAndCounted(string text, int skipped, int kept)
    {
        // In the first row zz and the line without "=" make 2 skipped, bh and HE make 2 kept. The
        // last row keeps nothing and is still no error.
        var content = PortraitFile.Parse(text);
        Assert.Null(content.Error);
        Assert.Equal(skipped, content.Skipped);
        Assert.Equal(kept, content.Records!.Count);
    }

    /// <summary>
    /// These fail on the first line: it is empty, a record, or a header without a numeric version.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("bh=bh9|1,2,3\n")]
    [InlineData("kyto\nbh=bh9\n")]
    [InlineData("kyto one\n")]
    public void TextThatIsNoPortraitIsRefusedWhole(string text) => Assert.NotNull(PortraitFile.Parse(text).Error);

    [Fact]
    public void AFileThatIsNoPortraitLeavesThePortraitAsItWas()
    {
        using var f = new ProfilesFixture().OpenSaveTab();
        var path = Path.Combine(Path.GetTempPath(), $"kyto-not-{Guid.NewGuid():N}.kyto");
        // Binary content under the right extension, so the name alone cannot get it accepted.
        File.WriteAllBytes(path, [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 0]);
        try
        {
            var before = PortraitRecords.Capture(f.Face);
            Assert.False(PortraitTransfer.Import(path));
            // A path with no file behind it must give false too, not an exception.
            Assert.False(PortraitTransfer.Import(path + ".missing"));
            Assert.True(before.SameAs(PortraitRecords.Capture(f.Face)));
        }
        finally
        {
            File.Delete(path);
        }
    }
}

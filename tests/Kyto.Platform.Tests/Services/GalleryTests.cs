/*
 * Checks where Gallery.Save puts pictures and how it reports a folder it cannot use. The folder
 * setting lives in static DataPaths state and in an environment variable of the whole process, so
 * Dispose clears both before it deletes the temp root. Without that, one test's folder would carry
 * over into the next.
 */
using Kyto.Platform.Services;

namespace Kyto.Platform.Tests.Services;

public sealed class GalleryTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("kyto-gallery-").FullName;

    public void Dispose()
    {
        DataPaths.Reset();
        Environment.SetEnvironmentVariable(DataPaths.GalleryDirVariable, null);
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PicturesGoIntoTheFolderGivenItself(bool fromEnvironment)
    {
        // Neither x nor portraits exists yet, so Save has to create the whole path before it can
        // write.
        var given = Path.Combine(root, "x", "portraits");
        DataPaths.Reset();
        if (fromEnvironment) Environment.SetEnvironmentVariable(DataPaths.GalleryDirVariable, given);
        else DataPaths.ApplyArguments(["--gallery-dir", given]);

        var first = Gallery.Save("Kyto", "Photo_1.png", [1, 2, 3]);
        // The same name again must not overwrite: the second picture gets " (1)" before its
        // extension, and the first keeps its three bytes.
        var second = Gallery.Save("Kyto", "Photo_1.png", [4]);

        Assert.Equal(Path.Combine(given, "Photo_1.png"), first.Path);
        Assert.Equal(Path.Combine(given, "Photo_1 (1).png"), second.Path);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(first.Path!));
        // The album name must not turn into a folder beside the given one; it counts only when no
        // folder is set.
        Assert.False(Directory.Exists(Path.Combine(root, "x", "Kyto")));
    }

    [Fact]
    public void WithoutASettingTheAlbumIsItsOwnFolderInPictures()
    {
        DataPaths.Reset();
        Environment.SetEnvironmentVariable(DataPaths.GalleryDirVariable, null);
        Assert.Null(DataPaths.GalleryDir);
        Assert.Equal("Kyto", Path.GetFileName(DataPaths.AlbumFolder("Kyto")));
    }

    [Fact]
    public void AFileInTheWayIsReportedAsSuchAndNothingIsWritten()
    {
        var blocker = Path.Combine(root, "blocker");
        File.WriteAllText(blocker, "a file where a folder should be");
        // Two ways to be blocked: the folder's own path is a file, or a file stands higher up in
        // the path. Both must give NotAFolder and name the folder that was asked for.
        foreach (var given in new[] { blocker, Path.Combine(blocker, "deeper", "Kyto") })
        {
            DataPaths.GalleryDir = given;
            var result = Gallery.Save("Kyto", "Photo.png", [1]);
            Assert.False(result.Saved);
            Assert.Equal(GalleryFailure.NotAFolder, result.Failure);
            Assert.Equal(given, result.Folder);
        }
        Assert.Equal("a file where a folder should be", File.ReadAllText(blocker));
    }

    [Fact]
    public void AFolderThatCannotBeWrittenIsReportedAsNoAccess()
    {
        // sysfs refuses new folders even to the superuser, where permission bits would not.
        if (!Directory.Exists("/sys/kernel")) return;
        DataPaths.GalleryDir = "/sys/kyto-gallery-test";
        var result = Gallery.Save("Kyto", "Photo.png", [1]);
        Assert.False(result.Saved);
        Assert.Equal(GalleryFailure.NoAccess, result.Failure);
    }
}

/*
 * Checks that a second claim on a data folder comes back null while the first is held, and that
 * disposing the first lets the same folder be claimed again.
 */
using Kyto.Platform.Services;
using Kyto.Platform.Tests.Prefs;

namespace Kyto.Platform.Tests.Services;

public sealed class DataFolderLockTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void OnlyOneClaimHoldsTheFolderUntilItIsGivenUp()
    {
        var first = DataFolderLock.TryAcquire(folder.Path);
        Assert.NotNull(first);
        Assert.Null(DataFolderLock.TryAcquire(folder.Path));

        first.Dispose();
        using var second = DataFolderLock.TryAcquire(folder.Path);
        Assert.NotNull(second);
    }
}

/*
 * Checks the list of recent log lines kept in memory and the parsing of level names. Log is static
 * and shared by the whole process, so the tests that write lines mark them with a fresh GUID to
 * know them again.
 */
using Kyto.Platform.Services;

namespace Kyto.Platform.Tests.Services;

public class LogTests
{
    [Fact]
    public void RecentKeepsTheLast200LinesInOrderWithLevelAndTimestamp()
    {
        string run = Guid.NewGuid().ToString("N");
        for (int i = 0; i < 250; i++)
            (i % 3 == 0 ? (Action<string>)Log.Info : i % 3 == 1 ? Log.Warn : Log.Error)($"{run} line {i}");

        var recent = Log.Recent;
        Assert.Equal(200, recent.Count);
        Assert.EndsWith($"{run} line 50", recent[0]);
        Assert.EndsWith($"{run} line 249", recent[^1]);
        Assert.Matches($@"^\d{{4}}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{{3}} WARN {run} line 199$", recent[149]);
    }

    [Theory]
    [InlineData("debug", LogSeverity.Debug)]
    [InlineData(" INFO ", LogSeverity.Info)]
    [InlineData("warning", LogSeverity.Warn)]
    [InlineData("Error", LogSeverity.Error)]
    [InlineData("loud", null)]
    [InlineData(null, null)]
    public void KytoLogNamesALevelOrNothing(string? value, LogSeverity? level) => Assert.Equal(level, Log.ParseLevel(value));

    [Fact]
    public void DebugLinesAreKeptWithTheirLevel()
    {
        string run = Guid.NewGuid().ToString("N");
        Log.Debug($"{run} detail");
        Assert.Contains(Log.Recent, l => l.EndsWith($"DEBUG {run} detail", StringComparison.Ordinal));
    }
}

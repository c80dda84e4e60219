using System.Diagnostics;

namespace Kyto.Tests.Shell;

/// <summary>Runs the built app (Kyto.dll beside the tests) as a child process and collects what it printed.</summary>
internal sealed class AppProcess : IDisposable
{
    public Process Process { get; }
    private readonly Task<string> output;
    private readonly Task<string> errors;

    private AppProcess(Process process)
    {
        Process = process;
        output = process.StandardOutput.ReadToEndAsync();
        errors = process.StandardError.ReadToEndAsync();
    }

    public static AppProcess Start(IEnumerable<string> args, IDictionary<string, string?>? environment = null)
    {
        string app = Path.Combine(AppContext.BaseDirectory, "Kyto.dll");
        Assert.True(File.Exists(app), $"missing {app}");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(app);
        foreach (var a in args) start.ArgumentList.Add(a);
        // The child must not inherit the test run's language or log choices.
        start.Environment.Remove("KYTO_LANG");
        start.Environment.Remove("KYTO_LOG");
        if (environment != null)
            foreach (var (k, v) in environment) start.Environment[k] = v;
        return new AppProcess(Process.Start(start)!);
    }

    /// <summary>Waits for the exit; the exit code, or null when it did not end in time (it is then killed).</summary>
    public int? WaitForExit(TimeSpan timeout)
    {
        if (Process.WaitForExit(timeout)) { Process.WaitForExit(); return Process.ExitCode; }
        Process.Kill(entireProcessTree: true);
        return null;
    }

    public string Output => output.Result;
    public string Errors => errors.Result;

    public void Dispose()
    {
        if (!Process.HasExited) Process.Kill(entireProcessTree: true);
        Process.Dispose();
    }
}

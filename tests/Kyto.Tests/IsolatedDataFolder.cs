using System.Runtime.CompilerServices;
using Kyto.Platform.Services;

namespace Kyto.Tests;

/// <summary>
/// The tests' own data folder: without one the app would read and write the user's, and a picture
/// downloaded there by a real run changes what a test finds (a second hand picture that is "not to be had").
/// </summary>
internal static class IsolatedDataFolder
{
#pragma warning disable CA2255 // a test assembly's set-up, before any test reads the data folder
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Use()
    {
        if (Environment.GetEnvironmentVariable(DataPaths.DataDirVariable) is { Length: > 0 }) return;
        var dir = Path.Combine(Path.GetTempPath(), "kyto-tests-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        Environment.SetEnvironmentVariable(DataPaths.DataDirVariable, dir);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        };
    }
}

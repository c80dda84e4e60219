namespace Kyto.ContentServer.Tests;

/// <summary>A fresh folder under the system temp folder, removed with everything in it.</summary>
sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("kyto-server-").FullName;

    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    /// <summary>A copy of the fixture pack sources (Fixtures/packs) inside this folder.</summary>
    public string CopyFixtureSources()
    {
        var target = this["src"];
        var source = System.IO.Path.Combine(AppContext.BaseDirectory, "Fixtures", "packs");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var copy = System.IO.Path.Combine(target, System.IO.Path.GetRelativePath(source, file));
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        return target;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

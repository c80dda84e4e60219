using Kyto.Platform.Services;

namespace Kyto.Platform.Tests.Resources;

/// <summary>A throwaway assets folder; files are written relative to it.</summary>
internal sealed class AssetFolder : IDisposable
{
    public AssetFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "kyto-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public string Write(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public string Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>A filled rectangle picture of the given native size.</summary>
    public static string Svg(float width, float height, string fill = "#ffffff", string? viewBox = null) =>
        $"""<svg xmlns="http://www.w3.org/2000/svg" width="{width}" height="{height}"{(viewBox != null ? $" viewBox=\"{viewBox}\"" : "")}><rect x="0" y="0" width="100%" height="100%" fill="{fill}"/></svg>""";

    /// <summary>Recent log lines that mention <paramref name="text"/> (use something unique to the test, like its root).</summary>
    public static List<string> LogLines(string text) =>
        Log.Recent.Where(l => l.Contains(text, StringComparison.Ordinal)).ToList();

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}

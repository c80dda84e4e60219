namespace Kyto.Platform.Services;

/// <summary>Opens web links in the user's browser; anything but http and https is refused.</summary>
public static class LinkOpener
{
    /// <summary>What actually opens a checked address; the window host points it at the system, the headless driver records.</summary>
    public static Func<string, bool> Opener { get; set; } = url => SDL.SDL3.SDL_OpenURL(url);

    public static List<string> Opened { get; } = new();

    public static bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warn($"refused to open link '{url}': only http and https links open");
            return false;
        }
        Opened.Add(uri.AbsoluteUri);
        try
        {
            return Opener(uri.AbsoluteUri);
        }
        catch (Exception e)
        {
            Log.Error($"could not open link '{uri.AbsoluteUri}': {e.Message}");
            return false;
        }
    }
}

using Kyto.Platform.Services;

namespace Kyto.Downloads;

/// <summary>
/// Where downloadable pictures come from: the content server's base address and the connectivity
/// probe's address. Both come from the command line (--content-url, --probe-url) or the
/// environment (KYTO_CONTENT_URL, KYTO_PROBE_URL); without a base address the app serves its own
/// packs from a server inside the process, and the probe asks whichever server is in use.
/// </summary>
public static class ContentSettings
{
    public const string BaseVariable = "KYTO_CONTENT_URL";
    public const string ProbeVariable = "KYTO_PROBE_URL";
    public const string ProbePath = "/probe";

    private static string? baseAddress;
    private static string? probeAddress;
    private static bool read;

    /// <summary>The configured base address without a trailing slash, or null for the in-process server.</summary>
    public static string? BaseAddress
    {
        get { ReadEnvironment(); return baseAddress; }
        set { ReadEnvironment(); baseAddress = Clean(value, "content address"); }
    }

    /// <summary>The configured probe address, or null to ask the content server's own probe.</summary>
    public static string? ProbeAddress
    {
        get { ReadEnvironment(); return probeAddress; }
        set { ReadEnvironment(); probeAddress = Clean(value, "probe address"); }
    }

    /// <summary>Reads --content-url and --probe-url; returns the other arguments.</summary>
    public static string[] ApplyArguments(string[] args)
    {
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--content-url" && i + 1 < args.Length) BaseAddress = args[++i];
            else if (args[i] == "--probe-url" && i + 1 < args.Length) ProbeAddress = args[++i];
            else rest.Add(args[i]);
        }
        return rest.ToArray();
    }

    /// <summary>Forgets every setting, so the environment is read again (tests).</summary>
    public static void Reset()
    {
        baseAddress = probeAddress = null;
        read = false;
    }

    private static void ReadEnvironment()
    {
        if (read) return;
        read = true;
        baseAddress = Clean(Environment.GetEnvironmentVariable(BaseVariable), BaseVariable);
        probeAddress = Clean(Environment.GetEnvironmentVariable(ProbeVariable), ProbeVariable);
    }

    /// <summary>An absolute http(s) address without a trailing slash; anything else is refused (logged) as unset.</summary>
    private static string? Clean(string? address, string what)
    {
        if (string.IsNullOrWhiteSpace(address)) return null;
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
        {
            Log.Warn($"{what} '{address}' is not an http(s) address; ignored");
            return null;
        }
        return uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
    }
}

namespace Kyto.Platform.Services;

/// <summary>
/// Where the app keeps its files: the per-user data folder and the gallery album folder.
/// Both can be moved with a command-line option or an environment variable so tests never touch a real home.
/// </summary>
public static class DataPaths
{
    private static string? dataDir;
    private static string? galleryDir;
    private static bool dataDirFromArgument;
    private static bool galleryDirFromArgument;

    public const string DataDirVariable = "KYTO_DATA_DIR";
    public const string GalleryDirVariable = "KYTO_GALLERY_DIR";

    public static string DataDir
    {
        get => dataDir ??= Environment.GetEnvironmentVariable(DataDirVariable) is { Length: > 0 } d ? d : DefaultDataDir();
        set => dataDir = value;
    }

    /// <summary>Where <see cref="DataDir"/> was set: "--data-dir", KYTO_DATA_DIR or the default.</summary>
    public static string DataDirSource => dataDirFromArgument ? "--data-dir" : Environment.GetEnvironmentVariable(DataDirVariable) is { Length: > 0 } ? DataDirVariable : "default";

    /// <summary>Where <see cref="GalleryDir"/> was set: "--gallery-dir", KYTO_GALLERY_DIR or the default.</summary>
    public static string GalleryDirSource => galleryDirFromArgument ? "--gallery-dir" : Environment.GetEnvironmentVariable(GalleryDirVariable) is { Length: > 0 } ? GalleryDirVariable : "default";

    /// <summary>The folder pictures go into when one was given (option or environment); null for the album in the Pictures folder.</summary>
    public static string? GalleryDir
    {
        get => galleryDir ??= Environment.GetEnvironmentVariable(GalleryDirVariable) is { Length: > 0 } g ? g : null;
        set => galleryDir = value;
    }

    /// <summary>Where an album's pictures go: the folder given, else the album's folder in the Pictures folder.</summary>
    public static string AlbumFolder(string album) => GalleryDir ?? Path.Combine(PicturesDir(), album);

    /// <summary>Reads --data-dir and --gallery-dir from the command line; returns the other arguments.</summary>
    public static string[] ApplyArguments(string[] args)
    {
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--data-dir" && i + 1 < args.Length) { DataDir = args[++i]; dataDirFromArgument = true; }
            else if (args[i] == "--gallery-dir" && i + 1 < args.Length) { GalleryDir = args[++i]; galleryDirFromArgument = true; }
            else rest.Add(args[i]);
        }
        return rest.ToArray();
    }

    public static void Reset() { dataDir = null; galleryDir = null; dataDirFromArgument = galleryDirFromArgument = false; }

    private static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "Kyto");
    }

    private static string PicturesDir()
    {
        string? pictures = null;
        try
        {
            // SDL knows the desktop's own Pictures folder (XDG user dirs on Linux).
            pictures = SDL.SDL3.SDL_GetUserFolder(SDL.SDL_Folder.SDL_FOLDER_PICTURES);
        }
        catch (DllNotFoundException) { }
        if (string.IsNullOrEmpty(pictures))
            pictures = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
        return pictures;
    }
}

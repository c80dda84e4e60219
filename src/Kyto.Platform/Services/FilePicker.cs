namespace Kyto.Platform.Services;

/// <summary>What a file dialog offers: a name and the extensions it shows, separated by ";".</summary>
public readonly record struct FileFilter(string Name, string Pattern)
{
    public static readonly FileFilter Images = new("Images", "png;jpg;jpeg");
}

/// <summary>Lets the user pick a file. The answer comes back on a later frame through the callback (null: cancelled).</summary>
public static class FilePicker
{
    /// <summary>The system dialog by default; the headless driver answers from its script.</summary>
    public static Action<FileFilter, Action<string?>> Picker { get; set; } = SystemPicker.Show;

    public static List<string?> Requests { get; } = new();

    public static void PickImage(Action<string?> done) => Pick(FileFilter.Images, done);

    public static void Pick(FileFilter filter, Action<string?> done)
    {
        Requests.Add(null);
        Picker(filter, done);
    }
}

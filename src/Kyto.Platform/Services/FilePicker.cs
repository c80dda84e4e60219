namespace Kyto.Platform.Services;

/// <summary>Lets the user pick an image file. The answer comes back on a later frame through the callback (null: cancelled).</summary>
public static class FilePicker
{
    /// <summary>The system dialog by default; the headless driver answers from its script.</summary>
    public static Action<Action<string?>> Picker { get; set; } = SystemPicker.Show;

    public static List<string?> Requests { get; } = new();

    public static void PickImage(Action<string?> done)
    {
        Requests.Add(null);
        Picker(done);
    }
}

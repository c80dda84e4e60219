using Kyto.Lang;
using Kyto.Platform.Prefs;
using Kyto.Platform.Rendering;
using Kyto.Platform.Ui;

namespace Kyto.Capture;

/// <summary>
/// The still picture's options on the camera bar: 1×, 2× or 4× the window's resolution, and a
/// transparent background. The choice lasts for the run.
/// </summary>
public sealed class CaptureOptions : Behaviour
{
    public const string PartName = "capture-options";
    public const string ClearName = "clear";
    public static readonly int[] Scales = [1, 2, 4];
    // The look of the photo/gif strip: the chosen one light, the others dark.
    public static readonly Color Chosen = Color.White;
    public static readonly Color ChosenInk = Color.FromBytes(74, 59, 64);
    public static readonly Color Other = new(0, 0, 0, 0.45f);
    public static readonly Color OtherInk = Color.White;

    private static int lastScale = 1;
    private static bool lastTransparent;

    /// <summary>A new run starts at 1x with the background drawn.</summary>
    public static void ForgetChoices()
    {
        lastScale = 1;
        lastTransparent = false;
    }

    public int Scale { get; private set; } = lastScale;
    public bool Transparent { get; private set; } = lastTransparent;

    private readonly Dictionary<int, Button> scaleButtons = new();
    private Button? clear;

    protected override void Start()
    {
        foreach (var s in Scales)
            if (View.Find("x" + s)?.GetComponent<Button>() is { } b)
            {
                scaleButtons[s] = b;
                b.OnClick.AddListener(() => SetScale(s));
            }
        clear = View.Find(ClearName)?.GetComponent<Button>();
        clear?.OnClick.AddListener(() => SetTransparent(!Transparent));
        if (clear?.View.Find("label")?.GetComponent<Label>() is { } label)
            label.Text = PortraitDataTexts.Transparent(Kyto.Shell.AppSettings.Lang.Read());
        Refresh();
    }

    public void SetScale(int scale)
    {
        if (Array.IndexOf(Scales, scale) < 0) return;
        Scale = lastScale = scale;
        Refresh();
    }

    public void SetTransparent(bool on)
    {
        Transparent = lastTransparent = on;
        Refresh();
    }

    /// <summary>Shown and usable (photo mode) or not (gif mode).</summary>
    public void Show(bool on)
    {
        if (View.GetComponent<PanelGroup>() is not { } group) return;
        group.Alpha = on ? 1 : 0;
        group.Interactable = on;
        group.BlocksInput = on;
    }

    private void Refresh()
    {
        foreach (var (s, b) in scaleButtons) Paint(b, s == Scale);
        if (clear != null) Paint(clear, Transparent);
    }

    private static void Paint(Button b, bool chosen)
    {
        if (b.View.GetComponent<Image>() is { } tile) tile.Color = chosen ? Chosen : Other;
        if (b.View.Find("label")?.GetComponent<Label>() is { } label) label.Color = chosen ? ChosenInk : OtherInk;
    }
}

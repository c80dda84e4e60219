using System.Numerics;
using Kyto.Editor;
using Kyto.Platform.Rendering;
using Kyto.Platform.Resources;
using Kyto.Platform.Services;
using Kyto.Platform.Ui;
using Kyto.Portrait;
using Kyto.Shell;

namespace Kyto.Items;

/// <summary>
/// What the adjustment panels do with the generic sliders: bind one to a mapping starting where
/// the item is now, reach its icon and its own image, copy one into the slider group, and
/// clean up the panel when the edit ends.
/// </summary>
public static class AdjustSlider
{
    /// <summary>A slider view's icon, beside its track.</summary>
    public const string IconName = "icon";
    public const float IconSize = 80.99f;
    public const float RotationIconSize = 64f;
    public const string RotationIcon = "ui/random";

    /// <summary>Slider two's own colour, and the colour of an added slider.</summary>
    public static readonly Color SliderTwoColor = new(0.619f, 0.624f, 0.8156f, 1f);
    public static readonly Color AddedColor = new(0.74f, 0.61f, 0.815f, 1f);
    public static readonly Color RotationColor = new(0.568f, 0.737f, 0.838f, 1f);

    /// <summary>
    /// Puts the handle at <paramref name="start"/> within lo..hi (widened to take the start, so the
    /// handle always shows the item's state) and makes <paramref name="onChange"/> follow the slider.
    /// </summary>
    public static void Bind(Slider s, float start, float lo, float hi, Action<float> onChange)
    {
        if (!float.IsFinite(start)) start = 0f;
        s.OnValueChanged.RemoveAllListeners();
        s.MinValue = MathF.Min(lo, start);
        s.MaxValue = MathF.Max(hi, start);
        s.SetValueWithoutNotify(start);
        s.OnValueChanged.AddListener(onChange);
    }

    public static Image? Icon(Slider s) =>
        s.View.Find(IconName)?.GetComponent<Image>();

    /// <summary>The slider's own image (the pill behind its track).</summary>
    public static Image? Face(Slider s) => s.View.GetComponent<Image>();

    /// <summary>A copy of <paramref name="source"/> as the last slider of its group, with no listeners.</summary>
    public static Slider CloneLast(Slider source)
    {
        var copy = View.Instantiate(source.View, source.View.Parent!);
        var slider = copy.GetComponent<Slider>()!;
        slider.OnValueChanged.RemoveAllListeners();
        return slider;
    }

    // Rows of the slider group when it holds more than its two sliders: below the cancel and done buttons.
    const float FirstRowTop = -150f, RowStep = 100f;

    /// <summary>Lays the group's sliders out in rows from the top; returns what puts them back.</summary>
    public static Action Stack(View group)
    {
        var saved = group.Children.Select(c => (c, c.AnchoredPosition)).ToList();
        int row = 0;
        foreach (var child in group.Children)
        {
            if (!child.ActiveSelf) continue;
            child.AnchoredPosition = child.AnchoredPosition with { Y = FirstRowTop - RowStep * row++ };
        }
        return () =>
        {
            foreach (var (c, pos) in saved)
                if (!c.IsDestroyed) c.AnchoredPosition = pos;
        };
    }

    public static void SetIconRotation(Slider s, float degrees)
    {
        if (Icon(s) is { } icon) icon.View.LocalEulerAngles = new Vector3(0, 0, degrees);
    }

    /// <summary>The rotation icon at its smaller size; returns what the icon showed before.</summary>
    public static (Sprite? sprite, Vector3 euler) ShowRotationIcon(Slider s)
    {
        var icon = Icon(s);
        if (icon == null) return (null, Vector3.Zero);
        var before = (icon.Sprite, icon.View.LocalEulerAngles);
        icon.Sprite = ResourceLibrary.Current.LoadSprite(RotationIcon);
        icon.View.SetSize(new Vector2(RotationIconSize, RotationIconSize));
        icon.View.LocalEulerAngles = Vector3.Zero;
        return before;
    }

    public static void RestoreIcon(Slider s, Sprite? sprite, float degrees)
    {
        if (Icon(s) is not { } icon) return;
        icon.Sprite = sprite;
        icon.View.SetSize(new Vector2(IconSize, IconSize));
        icon.View.LocalEulerAngles = new Vector3(0, 0, degrees);
    }

    /// <summary>A z angle shown as −180..180.</summary>
    public static float Z(View v) => KytoUtils.normalizeRotation(Normalized(v.LocalEulerAngles.Z));

    static float Normalized(float a)
    {
        a %= 360f;
        return a < 0 ? a + 360f : a;
    }

    /// <summary>While the user has switched motion off the live face leaves the features alone, so offsets move them at once.</summary>
    public static bool PlaceAtOnce => AppSettings.Motion.Read() != 0;

    /// <summary>Maps the look target's height onto lo..hi, as the live face does.</summary>
    public static float ByLookY(float lo, float hi)
    {
        var face = FaceManager.Instance;
        float y = face?.towards.Y ?? ScreenInfo.Height / 2f;
        return KytoUtils.turnRatio(y, Math.Max(1, ScreenInfo.Height), lo, hi);
    }

    /// <summary>Maps the look target's x onto lo..hi, as the live face does.</summary>
    public static float ByLookX(float lo, float hi)
    {
        var face = FaceManager.Instance;
        float x = face?.towards.X ?? ScreenInfo.Width / 2f;
        return KytoUtils.turnRatio(x, Math.Max(1, ScreenInfo.Width), lo, hi);
    }

    /// <summary>Width and height of the picture on a layer, or the layer's own size when it shows none.</summary>
    public static Vector2 PictureSize(Image layer) =>
        layer.Sprite is { } s && s.Width > 0 && s.Height > 0 ? new Vector2(s.Width, s.Height) : layer.View.RectSize;

    public static void SetWidth(View v, float w) => v.SetSize(new Vector2(w, v.RectSize.Y));
    public static void SetHeight(View v, float h) => v.SetSize(new Vector2(v.RectSize.X, h));
    public static void SetY(View v, float y) => v.AnchoredPosition = v.AnchoredPosition with { Y = y };
    public static void SetX(View v, float x) => v.AnchoredPosition = v.AnchoredPosition with { X = x };

    /// <summary>
    /// Tidies panel elements when the edit ends: on cancel, or at the page rebuild that follows a
    /// removal (which discards the cancel actions); whichever comes first, once.
    /// </summary>
    public static void OnClose(DressManager? dm, Button x, Action tidy)
    {
        bool done = false;
        void Once()
        {
            if (done) return;
            done = true;
            tidy();
        }
        x.OnClick.AddListener(Once);
        if (dm != null) dm.Switch += Once;
    }
}

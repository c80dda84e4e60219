using System.Numerics;
using Kyto.Platform.Rendering;
using Kyto.Platform.Ui;

namespace Kyto.Capture;

/// <summary>
/// Dims the screen outside the crop frame: four dark panels, above, below, left and right of the
/// frame, laid out from the frame's anchors. Sits on a full-screen view beside the crop element.
/// </summary>
public sealed class CropShade : Behaviour
{
    public static readonly Color Dim = new(0, 0, 0, 0.31f);

    /// <summary>The crop element whose rect stays clear.</summary>
    public View? crop;
    readonly View[] panels = new View[4];

    /// <summary>Makes the four panels under this view and lays them out around <paramref name="frame"/>.</summary>
    public void Init(View frame)
    {
        crop = frame;
        string[] names = ["above", "below", "left", "right"];
        for (int k = 0; k < panels.Length; k++)
        {
            var p = new View(names[k]);
            p.SetParent(View);
            var image = p.AddComponent<Image>();
            image.Color = Dim;
            image.RaycastTarget = false;
            panels[k] = p;
        }
        Follow();
    }

    protected override void Update() => Follow();

    /// <summary>Lays the panels out around the frame as it is now.</summary>
    public void Follow()
    {
        if (crop == null || crop.IsDestroyed || panels[0] == null) return;
        var min = crop.AnchorMin;
        var max = crop.AnchorMax;
        Place(panels[0], new Vector2(0, max.Y), Vector2.One);
        Place(panels[1], Vector2.Zero, new Vector2(1, min.Y));
        Place(panels[2], new Vector2(0, min.Y), new Vector2(min.X, max.Y));
        Place(panels[3], new Vector2(max.X, min.Y), new Vector2(1, max.Y));
    }

    static void Place(View v, Vector2 anchorMin, Vector2 anchorMax)
    {
        v.AnchorMin = anchorMin;
        v.AnchorMax = Vector2.Max(anchorMin, anchorMax);
        v.SizeDelta = Vector2.Zero;
        v.AnchoredPosition = Vector2.Zero;
    }
}

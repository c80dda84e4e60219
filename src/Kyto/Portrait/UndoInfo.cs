using Kyto.Platform.Rendering;
using Kyto.Platform.Ui;

namespace Kyto.Portrait;

/// <summary>What one item application touched and what it showed before, so the edit can be undone.</summary>
public record struct UndoInfo
{
    public Image? set;
    public Image? set2;
    public Sprite? before;
    public Sprite? before2;
    public Color beforeC;
    public Color beforeC2;

    public UndoInfo()
    {
        beforeC = Color.White;
        beforeC2 = Color.White;
    }
}

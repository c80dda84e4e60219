using Kyto.Editor;
using Kyto.Storage;

namespace Kyto.Tests.Editor;

public class EditorAheadTests
{
    private static (byte[] Pixels, int Steps) OpenedEditor(bool ahead)
    {
        using var f = new EditorFixture(open: false, ahead: ahead);
        f.Host.Steps(2);
        // Begun after the face's first frame: asking again finds it under way.
        if (ahead) Assert.Null(f.Host.Engine.ViewSets.Parse(DressManager.EditorViewSet));
        // Past the frame where the work ahead reads the portrait's records once.
        f.Host.Steps(30);
        f.Open();
        int steps = PortraitHistory.Instance!.Count;
        f.OpenPage(3);
        f.Host.Wait(0.3);
        // The editor alone: the face's blinks and sway differ between any two runs.
        f.Face.View.SetActive(false);
        f.Host.EnsureDrawn();
        using var image = f.Host.Snapshot();
        using var pixels = image.PeekPixels();
        return (pixels.GetPixelSpan().ToArray(), steps);
    }

    [Fact]
    public void TheEditorParsedAheadOpensExactlyAsTheOneReadAtItsOpening()
    {
        var cold = OpenedEditor(ahead: false);
        var prepared = OpenedEditor(ahead: true);
        Assert.True(cold.Pixels.AsSpan().SequenceEqual(prepared.Pixels), "the editor opened after the start's work ahead draws differently");
        // Reading the records ahead keeps nothing: the opening's keep is the history's first step.
        Assert.Equal(1, cold.Steps);
        Assert.Equal(cold.Steps, prepared.Steps);
    }
}

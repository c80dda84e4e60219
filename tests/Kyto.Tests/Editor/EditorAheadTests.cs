using Kyto.Editor;

namespace Kyto.Tests.Editor;

public class EditorAheadTests
{
    private static byte[] OpenedEditor(bool ahead)
    {
        using var f = new EditorFixture(open: false, ahead: ahead);
        f.Host.Steps(2);
        // Begun after the face's first frame: asking again finds it under way.
        if (ahead) Assert.Null(f.Host.Engine.ViewSets.Parse(DressManager.EditorViewSet));
        f.Open();
        f.OpenPage(3);
        f.Host.Wait(0.3);
        // The editor alone: the face's blinks and sway differ between any two runs.
        f.Face.View.SetActive(false);
        f.Host.EnsureDrawn();
        using var image = f.Host.Snapshot();
        using var pixels = image.PeekPixels();
        return pixels.GetPixelSpan().ToArray();
    }

    [Fact]
    public void TheEditorParsedAheadOpensExactlyAsTheOneReadAtItsOpening()
    {
        var cold = OpenedEditor(ahead: false);
        var prepared = OpenedEditor(ahead: true);
        Assert.True(cold.AsSpan().SequenceEqual(prepared), "the editor opened after the start's work ahead draws differently");
    }
}

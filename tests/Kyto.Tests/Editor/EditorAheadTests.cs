using Kyto.Editor;

namespace Kyto.Tests.Editor;

public class EditorAheadTests
{
    private static byte[] OpenedEditor(bool ahead)
    {
        using var f = new EditorFixture(open: false, ahead: ahead);
        f.Host.Steps(2);
        // Begun after the face's first frame: asking again finds it under way.
        Assert.Equal(ahead, f.Host.Engine.ViewSets.Parse(DressManager.EditorViewSet) == null);
        f.Open();
        f.OpenPage(3);
        f.Host.Wait(0.3);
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

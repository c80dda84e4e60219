namespace Kyto.Platform.Services;

/// <summary>The window's size in pixels, as app code reads "the screen".</summary>
public static class ScreenInfo
{
    public static int Width => Ui.Stage.Current.Viewport.WindowWidth;
    public static int Height => Ui.Stage.Current.Viewport.WindowHeight;
}

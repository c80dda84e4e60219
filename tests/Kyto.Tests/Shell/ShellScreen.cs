using System.Numerics;
using Kyto.Platform.Ui;

namespace Kyto.Tests.Shell;

/// <summary>Where views are in the 540 x 960 test window (the 1080 x 1920 canvas at half size).</summary>
public static class ShellScreen
{
    /// <summary>Window pixel (from the top-left) of a point in a view's own space.</summary>
    public static Vector2 Of(View view, Vector2 local)
    {
        var canvas = Vector2.Transform(local, view.WorldMatrix);
        return new Vector2((canvas.X + 540f) / 2f, (960f - canvas.Y) / 2f);
    }

    /// <summary>Window pixel of a view's rect centre.</summary>
    public static Vector2 Centre(View view)
    {
        var r = view.LocalRect;
        return Of(view, new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f));
    }
}

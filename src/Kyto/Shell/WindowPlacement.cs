using System.Globalization;
using Kyto.Platform.Hosting;
using Kyto.Platform.Prefs;

namespace Kyto.Shell;

/// <summary>
/// The window's size and place, remembered between runs in <see cref="AppSettings.Window"/>.
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Maximized)
{
    /// <summary>A first start's window in logical pixels: wider than tall, and it fits a 1366 × 768 laptop with its task bar.</summary>
    public const int DefaultWidth = 1200, DefaultHeight = 720;
    private const int Smallest = 200;

    public WindowBounds Bounds => new(X, Y, Width, Height);

    /// <summary>The remembered placement, or null when there is none or it does not read.</summary>
    public static WindowPlacement? Read(PreferenceStore store)
    {
        var parts = AppSettings.Window.Read(store).Split(',');
        if (parts.Length != 5) return null;
        var n = new int[5];
        for (int i = 0; i < 5; i++)
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n[i])) return null;
        if (n[2] < Smallest || n[3] < Smallest || n[2] > 16384 || n[3] > 16384 || n[4] is not (0 or 1)) return null;
        return new WindowPlacement(n[0], n[1], n[2], n[3], n[4] == 1);
    }

    public void Write(PreferenceStore store) =>
        AppSettings.Window.Write(store, string.Create(CultureInfo.InvariantCulture, $"{X},{Y},{Width},{Height},{(Maximized ? 1 : 0)}"));

    /// <summary>The first start's size: the default grown by the content scale, shrunk to fit the usable area.</summary>
    public static (int Width, int Height) DefaultSize(WindowBounds usable, float contentScale)
    {
        float k = Math.Max(1f, contentScale);
        int w = (int)(DefaultWidth * k), h = (int)(DefaultHeight * k);
        // Room for the window frame: the usable area excludes task bars but not title bars.
        int maxW = (int)(usable.Width * 0.95f), maxH = (int)(usable.Height * 0.9f);
        if (w > maxW || h > maxH)
        {
            float fit = MathF.Min(maxW / (float)w, maxH / (float)h);
            w = (int)(w * fit);
            h = (int)(h * fit);
        }
        return (Math.Max(Smallest, w), Math.Max(Smallest, h));
    }

    /// <summary>Puts the window where it was last time when that is still on a screen, else centres it at the default size.</summary>
    public static void Restore(WindowHost host, PreferenceStore store)
    {
        if (Read(store) is { } saved && WindowHost.IsOnSomeDisplay(saved.Bounds))
        {
            host.Place(saved.Width, saved.Height, saved.X, saved.Y, saved.Maximized);
            return;
        }
        var (w, h) = DefaultSize(host.UsableArea(), host.WindowContentScale());
        host.Place(w, h);
    }

    /// <summary>Writes where the window is now; a maximised window keeps the size it had before, so un-maximising next time restores it.</summary>
    public static void Remember(WindowHost host, PreferenceStore store)
    {
        bool max = host.IsMaximized;
        var b = host.NormalBounds;
        if (b.Width < Smallest || b.Height < Smallest) return;
        new WindowPlacement(b.X, b.Y, b.Width, b.Height, max).Write(store);
    }
}

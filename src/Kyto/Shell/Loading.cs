using System.Collections;
using System.Numerics;
using Kyto.Platform.Loop;
using Kyto.Platform.Rendering;
using Kyto.Platform.Resources;
using Kyto.Platform.Services;
using Kyto.Platform.Tweens;
using Kyto.Platform.Ui;

namespace Kyto.Shell;

/// <summary>
/// The busy overlay: a coloured ring that fills over and over while work goes on, or follows a
/// worker's progress, and may end with a tick. Workers on other threads only set
/// <see cref="isLoading"/> and <see cref="pr"/>; everything else runs on the frame loop.
/// </summary>
public sealed class Loading : Behaviour
{
    public const string RingSprite = "ui/ring";
    public const string TickSprite = "ui/tick";
    /// <summary>Degrees per second the busy ring turns.</summary>
    public const float Spin = 160f;

    static readonly Color[] busyColors = Table((108, 252, 253), (255, 222, 202), (255, 190, 185), (113, 178, 181), (177, 207, 221), (235, 98, 115));
    static readonly Color[] progressColors = Table((255, 247, 211), (255, 222, 202), (255, 190, 185), (113, 178, 181), (177, 207, 221), (213, 213, 229));
    static readonly Color tickColor = Color.FromBytes(200, 255, 220, 255);

    volatile bool loading;
    volatile float progress;

    /// <summary>True while the work goes on; a worker may clear it from any thread.</summary>
    public bool isLoading { get => loading; set => loading = value; }
    /// <summary>Progress 0..1 reported by a worker, from any thread.</summary>
    public float pr { get => progress; set => progress = value; }
    /// <summary>End with the tick.</summary>
    public bool check;
    /// <summary>The ring: a radially filled image.</summary>
    public Image? l;

    public static IReadOnlyList<Color> BusyColors => busyColors;
    public static IReadOnlyList<Color> ProgressColors => progressColors;

    protected override void Awake() => l ??= View.FindDescendant("ring")?.GetComponent<Image>() ?? View.GetComponentInChildren<Image>();

    /// <summary>Shows the busy ring and cycles it every <paramref name="totalTime"/> seconds until stopped.</summary>
    public void startLoading(bool check, float totalTime)
    {
        Init(check);
        FrameLoop.Current.Routines.Start(this, load(totalTime));
    }

    /// <summary>Shows the overlay in its busy state without starting a routine.</summary>
    public void Init(bool check)
    {
        isLoading = true;
        this.check = check;
        if (l != null) l.Color = busyColors[RandomGen.Range(0, busyColors.Length)];
        View.SetActive(true);
    }

    public void setProgress(int id, float progress) => pr = progress;

    /// <summary>Shows real progress; <paramref name="cb"/> runs once the overlay is stopped.</summary>
    public void updateThis(Action? cb)
    {
        if (l != null)
        {
            l.FillAmount = 0;
            l.Color = progressColors[RandomGen.Range(0, progressColors.Length)];
        }
        FrameLoop.Current.Routines.Start(this, u(cb));
    }

    public void stop() => isLoading = false;

    public void StopLoading() => isLoading = false;

    /// <summary>Smootherstep: eases in and out, 0 at 0, ½ at ½, 1 at 1.</summary>
    public static float Smootherstep(float a)
    {
        a = Math.Clamp(a, 0f, 1f);
        return a * a * a * (a * (6f * a - 15f) + 10f);
    }

    public IEnumerator load(float totalTime)
    {
        float t = 0;
        while (isLoading)
        {
            if (l != null)
            {
                l.FillAmount = Smootherstep(totalTime > 0 ? t / totalTime : 1f);
                var e = l.View.LocalEulerAngles;
                l.View.LocalEulerAngles = e with { Z = (e.Z - Spin * FrameLoop.Current.Time.DeltaTime) % 360f };
            }
            t += FrameLoop.Current.Time.DeltaTime;
            if (t > totalTime) t -= totalTime;
            yield return null;
        }
        if (!check || l == null)
        {
            View.SetActive(false);
            yield break;
        }
        var ring = l;
        ring.View.LocalEulerAngles = Vector3.Zero;
        ring.Sprite = ResourceLibrary.Current.LoadSprite(TickSprite) ?? ring.Sprite;
        ring.Color = tickColor;
        var tweens = FrameLoop.Current.Tweens;
        tweens.Value(this, 0f, 1f, 0.3f).SetEase(Ease.InOutQuint)
            .SetOnUpdate(v => ring.FillAmount = v)
            .SetOnComplete(() => tweens.Value(this, 1f, 0f, 0.4f).SetEase(Ease.InOutCubic)
                .SetOnUpdate(v => ring.Color = ring.Color.WithAlpha(v))
                .SetOnComplete(() =>
                {
                    ring.Sprite = ResourceLibrary.Current.LoadSprite(RingSprite) ?? ring.Sprite;
                    View.SetActive(false);
                }));
    }

    public IEnumerator u(Action? cb)
    {
        while (isLoading)
        {
            yield return null;
            if (l != null) l.FillAmount = pr;
        }
        View.SetActive(false);
        if (l != null) l.FillAmount = 0;
        cb?.Invoke();
    }

    static Color[] Table(params (byte r, byte g, byte b)[] rows) => rows.Select(c => Color.FromBytes(c.r, c.g, c.b, 230)).ToArray();
}

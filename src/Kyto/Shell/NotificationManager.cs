using Kyto.Editor;
using Kyto.Lang;
using Kyto.Platform.Loop;
using Kyto.Platform.Tweens;
using Kyto.Platform.Ui;

namespace Kyto.Shell;

/// <summary>
/// Shows every message to the user as a modal notice with an OK button on the top layer. While a
/// notice is up the editor below ignores input; each OK gives it back.
/// </summary>
public sealed class NotificationManager : Behaviour
{
    public const string TemplateName = "notice";
    public const string ConfirmTemplateName = "confirm";
    public const string TopTag = "Top2";

    public static NotificationManager? Instance { get; set; }

    /// <summary>The notice template: a view with a panel group; child 0 the message, child 1 the OK button (child 0 its label).</summary>
    public View? notification;
    /// <summary>The question template: a notice with a <see cref="ConfirmDialog"/>, a confirm and a cancel button.</summary>
    public View? confirmation;

    View? ownTop;

    protected override void Awake()
    {
        if (Instance != null && Instance != this && Instance.View != null && !Instance.View.IsDestroyed)
        {
            View.Destroy();
            return;
        }
        Instance = this;
        notification ??= View.FindDescendant(TemplateName);
        confirmation ??= View.FindDescendant(ConfirmTemplateName);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Shows a notice with <paramref name="text"/> on top of everything and returns its view.</summary>
    public View? Notify(string text)
    {
        if (notification == null)
        {
            Platform.Services.Log.Warn($"no notice template; message not shown: {text}");
            return null;
        }
        var n = View.Instantiate(notification, TopLayer());
        n.Name = TemplateName;
        n.SetActive(true);
        if (n.Find(NoticeParts.Message)?.GetComponent<Label>() is { } message)
        {
            // Messages carry file names: show them as written.
            message.RichText = false;
            message.Text = text;
        }
        var receiver = View.GetComponent<InputReceiver>();
        var dm = View.GetComponent<DressManager>();
        if (receiver != null) receiver.Enabled = false;
        if (dm != null) dm.check = false;
        if (n.Find(NoticeParts.Ok) is { } ok)
        {
            if (ok.Find(NoticeParts.Label)?.GetComponent<Label>() is { } caption)
                caption.Text = KytoLang.OK(AppSettings.Lang.Read());
            ok.GetComponent<Button>()?.OnClick.AddListener(() =>
            {
                if (dm != null) dm.check = true;
                if (receiver != null) receiver.Enabled = true;
                n.Destroy();
            });
        }
        if (n.GetComponent<PanelGroup>() is { } group) TurnOn(group);
        return n;
    }

    /// <summary>
    /// Asks <paramref name="text"/> with a confirm and a cancel button on top of everything; the
    /// interface below ignores input until it is answered. Returns the dialog, or null without a template.
    /// </summary>
    public ConfirmDialog? Confirm(string text, string confirmLabel, string cancelLabel, Action onConfirm, Action? onCancel = null)
    {
        if (confirmation == null)
        {
            Platform.Services.Log.Warn($"no question template; not asked: {text}");
            return null;
        }
        var n = View.Instantiate(confirmation, TopLayer());
        n.Name = ConfirmTemplateName;
        n.SetActive(true);
        var dialog = n.GetComponent<ConfirmDialog>() ?? n.AddComponent(new ConfirmDialog());
        if (dialog.Message is { } message)
        {
            // Questions carry names the user typed: show them as written.
            message.RichText = false;
            message.Text = text;
        }
        SetCaption(dialog.ConfirmButton, confirmLabel);
        SetCaption(dialog.CancelButton, cancelLabel);
        dialog.ConfirmButton?.OnClick.AddListener(dialog.Confirm);
        dialog.CancelButton?.OnClick.AddListener(dialog.Cancel);
        dialog.Confirmed = onConfirm;
        dialog.Cancelled = onCancel;

        var receiver = View.GetComponent<InputReceiver>();
        var dm = View.GetComponent<DressManager>();
        bool wasReceiving = receiver?.Enabled ?? false, wasChecking = dm?.check ?? false;
        if (receiver != null) receiver.Enabled = false;
        if (dm != null) dm.check = false;
        dialog.Closed = () =>
        {
            if (receiver != null && !receiver.View.IsDestroyed) receiver.Enabled = wasReceiving;
            if (dm != null && !dm.View.IsDestroyed) dm.check = wasChecking;
        };
        n.Stage?.Events.Focus(dialog);
        if (n.GetComponent<PanelGroup>() is { } group) TurnOn(group);
        return dialog;
    }

    static void SetCaption(Button? button, string text)
    {
        if (button?.View.Find(NoticeParts.Label)?.GetComponent<Label>() is { } caption) caption.Text = text;
    }

    /// <summary>Seconds a short notice stays before it fades away.</summary>
    public const float ToastSeconds = 3f;

    /// <summary>
    /// A short notice that needs no answer (where a capture went): the notice without its OK
    /// button, near the top, taking no input, gone after <see cref="ToastSeconds"/>.
    /// </summary>
    public View? Toast(string text)
    {
        if (notification == null)
        {
            Platform.Services.Log.Info(text);
            return null;
        }
        var n = View.Instantiate(notification, TopLayer());
        n.Name = "toast";
        toasts.RemoveAll(t => t.IsDestroyed);
        toasts.Add(n);
        n.SetActive(true);
        n.AnchorMin = n.AnchorMax = new System.Numerics.Vector2(0.5f, 1f);
        n.Pivot = new System.Numerics.Vector2(0.5f, 1f);
        n.AnchoredPosition = new System.Numerics.Vector2(0f, -60f);
        n.SizeDelta = new System.Numerics.Vector2(notification.SizeDelta.X, 220f);
        if (n.Find(NoticeParts.Message)?.GetComponent<Label>() is { } message)
        {
            message.RichText = false;
            message.Text = text;
            message.View.AnchoredPosition = System.Numerics.Vector2.Zero;
            message.View.SizeDelta = new System.Numerics.Vector2(message.View.SizeDelta.X, 180f);
        }
        n.Find(NoticeParts.Ok)?.SetActive(false);
        if (n.GetComponent<PanelGroup>() is not { } group) return n;
        // Keys and taps go past it to what is below.
        group.Showing = false;
        group.Interactable = false;
        group.BlocksInput = false;
        group.Alpha = 0f;
        var tweens = FrameLoop.Current.Tweens;
        tweens.Value(group, 0f, 1f, 0.25f).SetEase(Ease.OutCubic).SetOnUpdate(v => SetAlpha(group, v));
        tweens.Value(group, 1f, 0f, 0.4f).SetDelay(ToastSeconds).SetEase(Ease.OutCubic).SetOnUpdate(v => SetAlpha(group, v))
            .SetOnComplete(() =>
            {
                if (!n.IsDestroyed) n.Destroy();
            });
        return n;
    }

    readonly List<View> toasts = new();

    /// <summary>The short notices on screen now.</summary>
    public IReadOnlyList<View> Toasts => toasts.Where(t => !t.IsDestroyed).ToList();

    /// <summary>Takes the short notices away at once (a capture must not show them).</summary>
    public void ClearToasts()
    {
        foreach (var t in toasts)
            if (!t.IsDestroyed) t.Destroy();
        toasts.Clear();
    }

    private static void SetAlpha(PanelGroup group, float v)
    {
        if (group.View != null && !group.View.IsDestroyed) group.Alpha = v;
    }

    /// <summary>Fades a notice in; it takes input once fully shown.</summary>
    public void TurnOn(PanelGroup panel)
    {
        FadeIn(panel);
    }

    /// <summary>The notices' fade: alpha 0 to 1 over 0.25 s, taking input once fully shown.</summary>
    public static void FadeIn(PanelGroup panel)
    {
        panel.Alpha = 0;
        panel.Showing = true;
        panel.Interactable = false;
        panel.BlocksInput = false;
        FrameLoop.Current.Tweens.Value(panel, 0f, 1f, 0.25f).SetEase(Ease.OutCubic)
            .SetOnUpdate(v =>
            {
                if (panel.View != null && !panel.View.IsDestroyed) panel.Alpha = v;
            })
            .SetOnComplete(() =>
            {
                panel.Interactable = true;
                panel.BlocksInput = true;
            });
    }

    // The top layer tagged "Top2" that draws above this presenter's views. The face's own top layer
    // lies under the editor, so without one in front the presenter keeps a top layer of its own.
    View TopLayer()
    {
        var stage = View.Stage;
        var ownRoot = View.Root;
        if (stage != null)
        {
            var roots = stage.Roots;
            int own = -1;
            for (int i = 0; i < roots.Count; i++)
                if (roots[i] == ownRoot) own = i;
            for (int i = roots.Count - 1; i >= Math.Max(0, own); i--)
                if (roots[i].FindWithTag(TopTag) is { } top) return top;
        }
        else if (ownRoot.FindWithTag(TopTag) is { } inTree)
        {
            return inTree;
        }
        if (ownTop == null || ownTop.IsDestroyed)
        {
            ownTop = new View("top2") { Tag = TopTag, AnchorMin = System.Numerics.Vector2.Zero, AnchorMax = System.Numerics.Vector2.One, SizeDelta = System.Numerics.Vector2.Zero };
            ownTop.SetParent(View);
        }
        ownTop.SetAsLastSibling();
        return ownTop;
    }
}

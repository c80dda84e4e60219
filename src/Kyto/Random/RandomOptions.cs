using System.Globalization;
using Kyto.Lang;
using Kyto.Platform.Prefs;
using Kyto.Platform.Rendering;
using Kyto.Platform.Resources;
using Kyto.Platform.Ui;

namespace Kyto.Random;

/// <summary>
/// The randomize tab's seed field and category locks. The field shows the seed of the portrait
/// made last; a number typed into it is the seed of the next run. A locked category keeps its
/// items and colours through runs.
/// </summary>
public sealed class RandomOptions : Behaviour
{
    public const string SeedName = "seed";
    public const string LocksName = "locks";
    public const string LockSprite = "ui/lock";
    public const string UnlockSprite = "ui/unlock";
    // Unlocked like the category buttons; locked in the editor's accent.
    public static readonly Color Unlocked = Color.FromBytes(35, 35, 35);
    public static readonly Color Locked = Color.FromBytes(255, 159, 168);

    public TextField? seed;
    public randomize? randomizer;
    private readonly Dictionary<LockCategory, Button> lockButtons = new();
    // The text the field showed after the last run: unchanged, it asks for a new seed.
    private string shown = "";

    protected override void Start()
    {
        seed = View.Find(SeedName)?.GetComponent<TextField>();
        randomizer = View.Parent?.Find("randomize")?.GetComponent<randomize>();
        if (randomizer != null)
        {
            randomizer.TypedSeed = Typed;
            randomizer.SeedUsed += Show;
            if (randomize.LastSeed >= 0) Show(randomize.LastSeed);
        }
        int lang = Kyto.Shell.AppSettings.Lang.Read();
        if (View.Find("seedLabel")?.GetComponent<Label>() is { } caption) caption.Text = PortraitDataTexts.Seed(lang);
        var locks = View.Find(LocksName);
        foreach (var c in RandomLocks.All)
        {
            if (locks?.Find(c.ToString().ToLowerInvariant())?.GetComponent<Button>() is not { } b) continue;
            lockButtons[c] = b;
            var category = c;
            b.OnClick.AddListener(() => Toggle(category));
            if (b.View.Find("label")?.GetComponent<Label>() is { } label) label.Text = PortraitDataTexts.Category(lang, (int)c);
        }
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (randomizer != null) randomizer.SeedUsed -= Show;
    }

    public void Toggle(LockCategory c)
    {
        var locks = randomizer?.locks ?? RandomLocks.Current;
        locks.Set(c, !locks.IsLocked(c));
        Refresh();
    }

    /// <summary>The typed seed, when the user changed the field since the last run; else null (a new one is drawn).</summary>
    public int? Typed()
    {
        var text = seed?.Text.Trim() ?? "";
        if (text == shown) return null;
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;
    }

    private void Show(int used)
    {
        shown = used.ToString(CultureInfo.InvariantCulture);
        seed?.SetTextWithoutNotify(shown);
    }

    private void Refresh()
    {
        var locks = randomizer?.locks ?? RandomLocks.Current;
        foreach (var (c, b) in lockButtons)
        {
            bool on = locks.IsLocked(c);
            if (b.View.GetComponent<Image>() is { } tile) tile.Color = on ? Locked : Unlocked;
            if (b.View.Find("icon")?.GetComponent<Image>() is { } icon)
                icon.Sprite = ResourceLibrary.Current.LoadSprite(on ? LockSprite : UnlockSprite) ?? icon.Sprite;
        }
    }
}

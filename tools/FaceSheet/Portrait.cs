using Kyto.Platform.Headless;
using Kyto.Platform.Prefs;
using Kyto.Platform.Rendering;
using Kyto.Platform.Resources;
using Kyto.Portrait;
using Kyto.Shell;
using SkiaSharp;

namespace Kyto.Tools.FaceSheet;

/// <summary>The app's own portrait, booted headless and still, dressed through faceSet as the editor does.</summary>
sealed class Portrait : IDisposable
{
    static readonly Dictionary<string, IReadOnlyList<Sprite>> packs = new();
    readonly HeadlessHost host;

    public List<string> Missing { get; } = new();

    public Portrait(int width, int height)
    {
        PreferenceStore.Shared = PreferenceStore.OpenInMemory();
        // No tutorial and no wandering: every portrait faces the front.
        PreferenceStore.Shared.SetInt("intro", 1);
        PreferenceStore.Shared.SetInt("motion", 1);
        host = new HeadlessHost(width, height);
        KytoApp.Boot(host.Engine, openStore: false);
        host.Step();
    }

    public FaceManager Face => FaceManager.Instance ?? throw new InvalidOperationException("the face did not start");

    /// <summary>Puts on "folder/name" (built-in) or "pack:category/name" (downloadable) as the given kind, tinted when asked.</summary>
    public void Wear(string kind, string picture, string? colour)
    {
        // "camera" sets the colour behind the portrait, which shows through pattern backgrounds.
        if (kind == "camera")
        {
            if (colour != null && Color.TryParseHex(colour, out var behind) && KytoApp.Engine != null) KytoApp.Engine.Camera.BackgroundColor = behind;
            return;
        }
        var sprite = Find(picture);
        if (sprite == null) { Missing.Add(picture); return; }
        var undo = Face.faceSet(sprite, Enum.Parse<itemType>(kind));
        if (colour == null) return;
        var c = colour == "skin" ? Face.handSkin() : Color.TryParseHex(colour, out var parsed) ? parsed : Color.White;
        if (undo.set != null) undo.set.Color = c;
        if (undo.set2 != null) undo.set2.Color = c;
    }

    /// <summary>Shows an eye picture on both eye-shape layers (blink states and shapes).</summary>
    public void ShowEyes(Sprite? eye)
    {
        Face.skin[2].Sprite = eye;
        Face.skin[3].Sprite = eye;
    }

    public SKImage Shot()
    {
        // A couple of frames so later-arriving pictures and layouts settle.
        host.Steps(2);
        return host.Snapshot();
    }

    static Sprite? Find(string picture)
    {
        if (!picture.StartsWith("pack:")) return ResourceLibrary.Current.LoadSprite(picture);
        var (category, name) = (picture[5..picture.IndexOf('/')], picture[(picture.IndexOf('/') + 1)..]);
        if (!packs.TryGetValue(category, out var list))
            packs[category] = list = SpriteFolder.Load(Path.Combine(AssetPaths.Root, "packs", category));
        return list.FirstOrDefault(s => s.Name == name);
    }

    public void Dispose() => host.Dispose();
}

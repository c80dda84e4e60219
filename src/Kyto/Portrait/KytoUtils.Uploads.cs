using System.Collections;
using System.Numerics;
using Kyto.Items;
using Kyto.Lang;
using Kyto.Platform.Loop;
using Kyto.Platform.Prefs;
using Kyto.Platform.Rendering;
using Kyto.Platform.Resources;
using Kyto.Platform.Services;
using Kyto.Platform.Ui;
using Kyto.Shell;

namespace Kyto.Portrait;

/// <summary>Pictures the user brings in from the file picker, for the background or the clothes pattern.</summary>
public static partial class KytoUtils
{
    public const string UploadSprite = "ui/upload";
    public const string UploadPrefix = "P!";

    /// <summary>Ink of the import icon: the artwork is white strokes, which would vanish on the light tiles.</summary>
    public static readonly Color UploadInk = new(0.29f, 0.23f, 0.25f, 1f);

    /// <summary>The most pixels a user's picture is decoded to (64 MiB of RGBA); a larger JPEG is decoded smaller, anything else refused.</summary>
    public const long UserPicturePixels = 4096L * 4096;

    /// <summary>How long the frame that receives a picked file waits for it before showing the frames in between.</summary>
    static readonly TimeSpan PickedWait = TimeSpan.FromMilliseconds(100);

    /// <summary>
    /// The picture in the file at <paramref name="imagePath"/>; the plain white texture when there is
    /// no such file or it cannot be decoded. A given <paramref name="tex"/> lends its name to the picture.
    /// </summary>
    public static Sprite getTextureFromPath(string imagePath, Sprite? tex)
    {
        var white = ResourceLibrary.Current.WhiteTexture;
        if (string.IsNullOrEmpty(imagePath) || !File.Exists(imagePath)) return white;
        var picture = ResourceLibrary.LoadPictureFile(imagePath, tex?.Name, UserPicturePixels);
        if (picture != null) return picture;
        Log.Warn($"picture file \"{imagePath}\" could not be decoded");
        return white;
    }

    /// <summary>
    /// Turns <paramref name="b"/> into an import button for <paramref name="i"/>: a tap lets the user
    /// pick a picture, which becomes <paramref name="i"/>'s clothes pattern (<paramref name="hasPattern"/>)
    /// or its picture, named "P!" + the file path.
    /// </summary>
    public static void UploadButton(Button b, Image i, bool hasPattern, Loading? load, Action? callback)
    {
        var icon = IconOf(b);
        icon.Sprite = ResourceLibrary.Current.LoadSprite(UploadSprite);
        icon.Color = UploadInk;
        icon.Type = ImageType.Simple;
        icon.PreserveAspect = true;
        b.OnClick.RemoveAllListeners();
        b.OnClick.AddListener(() => Import(i, hasPattern, load, callback));
    }

    /// <summary>The image that shows a button's picture: an item's picture, a copied button's icon, or its own.</summary>
    static Image IconOf(Button b)
    {
        if (b.View.GetComponent<ShopItem>() is { } item) return item.Picture;
        if (b.View.Find("icon")?.GetComponent<Image>() is { } icon) return icon;
        return b.View.GetComponent<Image>() ?? b.View.AddComponent(new Image());
    }

    static void Import(Image i, bool hasPattern, Loading? load, Action? callback)
    {
        load?.startLoading(false, 1.5f);
        FilePicker.PickImage(path =>
        {
            if (string.IsNullOrEmpty(path))
            {
                Log.Warn("null or empty path!!");
                load?.StopLoading();
                return;
            }
            // The panel may have closed while the picker was open.
            if (i.View.IsDestroyed || FrameLoop.CurrentOrNull is not { } loop)
            {
                load?.StopLoading();
                return;
            }
            loop.Routines.Start(ReadPicked(i, path, hasPattern, load, callback));
        });
    }

    /// <summary>Reads the picked file off the frame loop; an unreadable one changes nothing but says so.</summary>
    static IEnumerator ReadPicked(Image i, string path, bool hasPattern, Loading? load, Action? callback)
    {
        try
        {
            var reading = ImageFile.DecodeAsync(path, UserPicturePixels);
            if (!ImageFile.Settled(reading, PickedWait))
                yield return new WaitForTask(reading);
            var image = reading.IsCompletedSuccessfully ? reading.Result : null;
            if (image == null)
            {
                NotifyCantFind(path);
                yield break;
            }
            if (i.View.IsDestroyed)
            {
                image.Dispose();
                yield break;
            }
            var texture = ResourceLibrary.PictureOf(path, null, image);
            if (hasPattern)
            {
                i.View.GetComponent<Pattern>()?.setTexture(texture);
                i.View.Name = path;
            }
            else
                i.Sprite = new Sprite(UploadPrefix + path, texture.Width, texture.Height, texture.Source) { Pivot = new Vector2(0.5f, 0.5f) };
            callback?.Invoke();
        }
        finally
        {
            load?.StopLoading();
        }
    }

    /// <summary>The notice for a user picture that cannot be read: "Can't find " and the file's name part.</summary>
    public static void NotifyCantFind(string path)
    {
        int slash = path.LastIndexOf('/');
        var shown = slash >= 0 ? path[slash..] : path;
        var text = KytoLang.CantFind(AppSettings.Lang.Read(PreferenceStore.Shared)) + shown;
        if (NotificationManager.Instance is { } notices) notices.Notify(text);
        else Log.Warn(text);
    }
}

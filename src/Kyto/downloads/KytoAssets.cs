using System.Collections;
using Kyto.Platform.Rendering;
using Kyto.Platform.Resources;
using Kyto.Platform.Services;
using Kyto.portrait;

namespace Kyto.downloads;

/// <summary>Downloadable pictures: the local picture cache first, then the category's content pack.</summary>
public static class KytoAssets
{
    /// <summary>Fetches one picture; the callback runs exactly once, with null when it is not available.</summary>
    public static void getSpriteFromAsset(string spriteName, string url, Action<Sprite?, bool> callback)
    {
        var local = LoadSpriteLocal(spriteName);
        if (local != null)
        {
            callback(local, true);
            return;
        }
        getBundle(url, pack => callback(pack?.Find(spriteName), false));
    }

    /// <summary>The cached copy of a downloaded picture, or null.</summary>
    public static Sprite? LoadSpriteLocal(string spriteName)
    {
        // Names come from saved portraits: never let one reach outside the cache folder.
        if (!SpriteManifest.IsPlainName(spriteName)) return null;
        var path = Path.Combine(DataPaths.DataDir, "AssetData", spriteName + ".raw");
        if (!File.Exists(path)) return null;
        // The file holds raw texels only; without their recorded size they cannot be read.
        Log.Warn($"cached picture \"{spriteName}\" has no recorded size");
        return null;
    }

    /// <summary>Delivers the pack at <paramref name="url"/> on a later frame, or null when it cannot be had.</summary>
    public static void getBundle(string url, Action<ContentPack?>? callback)
    {
        var face = FaceManager.Instance;
        if (face != null && face.View != null && !face.View.IsDestroyed && Platform.Loop.FrameLoop.CurrentOrNull != null)
            face.StartRoutine(GetPack(url, callback));
        else
            Deliver(url, callback);
    }

    private static IEnumerator GetPack(string url, Action<ContentPack?>? callback)
    {
        yield return null;
        Deliver(url, callback);
    }

    private static void Deliver(string url, Action<ContentPack?>? callback)
    {
        Log.Info($"content pack \"{url}\": not available");
        callback?.Invoke(null);
    }
}

/// <summary>One downloaded category of pictures.</summary>
public sealed class ContentPack
{
    private readonly Dictionary<string, Sprite> pictures = new(StringComparer.Ordinal);

    public ContentPack(IEnumerable<Sprite> sprites)
    {
        foreach (var s in sprites) pictures[s.Name] = s;
    }

    public Sprite? Find(string name) => pictures.GetValueOrDefault(name);
}

using System.Collections;
using Kyto.ContentServer;
using Kyto.Lang;
using Kyto.Platform.Loop;
using Kyto.Platform.Prefs;
using Kyto.Platform.Rendering;
using Kyto.Platform.Resources;
using Kyto.Platform.Services;
using Kyto.Platform.Ui;
using Kyto.Portrait;
using Kyto.Shell;

namespace Kyto.Downloads;

/// <summary>One pack request: the pack once it came (or null), whether it is still downloading, and
/// whether unloading it lets go of the pictures taken from it too.</summary>
public sealed class PackRef
{
    public ContentPack? pack;
    public bool downloading;
    public bool unloadAll = true;

    public PackRef(bool downloading) => this.downloading = downloading;
}

/// <summary>
/// Downloadable pictures: the content packs (one per category, fetched in the background and
/// handed over on a later frame) and the local picture cache that keeps pictures the user took
/// so they stay available offline.
/// </summary>
public static class KytoAssets
{
    public const int PackVersion = ContentCategories.PackVersion;

    /// <summary>Pack address to its request; emptied by <see cref="unloadAll"/>.</summary>
    public static Dictionary<string, PackRef> dictPackRefs { get; private set; } = new(StringComparer.Ordinal);

    // ---- single pictures ----

    /// <summary>Fetches one picture, from the local cache if there, else from its pack; the callback runs exactly once.</summary>
    public static void getSpriteFromAsset(string spriteName, string url, Action<Sprite?, bool> callback)
    {
        var local = LoadSpriteLocal(spriteName);
        if (local != null)
        {
            Safe(() => callback(local, true));
            return;
        }
        getBundle(url, pack => callback(pack?.Find(spriteName), false));
    }

    /// <summary>The file of a cached picture, or null for a name that may not name a file.</summary>
    public static string? CachePath(string spriteName) =>
        PackReader.IsPictureName(spriteName) ? Path.Combine(GameDataFile.Folder, spriteName + ".raw") : null;

    /// <summary>The cached copy of a downloaded picture, or null when it is not (fully) cached.</summary>
    public static Sprite? LoadSpriteLocal(string spriteName)
    {
        // Names come from saved portraits: never let one reach outside the cache folder.
        if (!SpriteManifest.IsPlainName(spriteName)) return null;
        var path = CachePath(spriteName);
        if (path == null || !File.Exists(path)) return null;
        if (!KytoUtils.GetData().SpriteDimensions.TryGetValue(spriteName, out var size) || !PlausibleSize(size)) return null;
        long expected = (long)size[0] * size[1] * RawPicture.BytesPerPixel;
        // Only a regular file of exactly the picture's size is read: never a device, a pipe or more.
        var raw = ImageFile.ReadBounded(path, expected);
        if (raw == null || raw.Length != expected)
        {
            Log.Warn($"cached picture {path} does not hold {size[0]}x{size[1]} pixels");
            return null;
        }
        var sprite = RawPicture.FromRgba(spriteName, size[0], size[1], raw);
        if (sprite == null) Log.Warn($"cached picture {path} does not hold {size[0]}x{size[1]} pixels");
        return sprite;
    }

    /// <summary>An index entry that can describe a cached picture: two positive sides within the pack picture bound.</summary>
    public static bool PlausibleSize(int[]? size) =>
        size is [> 0 and var w, > 0 and var h] && (long)w * h <= PackReader.MaxPicturePixels;

    /// <summary>
    /// Writes a picture into the local cache (raw RGBA8, its size in the index). The callback gets
    /// true once the picture is cached, also when it already was; false after a notice when it could not be written.
    /// </summary>
    public static void SaveSpriteToLocal(Sprite sprite, Action<bool> callback)
    {
        var name = sprite.Name;
        var path = CachePath(name);
        if (path == null)
        {
            Log.Warn($"picture name \"{name}\" cannot be cached");
            Safe(() => callback(false));
            return;
        }
        try
        {
            var data = KytoUtils.GetData();
            bool known = data.SpriteDimensions.TryGetValue(name, out var size) && size.Length == 2;
            // Already cached and readable: nothing to write.
            if (known && size![0] == (int)sprite.Width && size[1] == (int)sprite.Height && File.Exists(path)
                && new FileInfo(path).Length == (long)size[0] * size[1] * RawPicture.BytesPerPixel)
            {
                Safe(() => callback(true));
                return;
            }
            var raw = RawPicture.ToRgba(sprite, out int width, out int height)
                ?? throw new IOException($"picture \"{name}\" has no pixels to keep");
            // An entry of another size (a damaged or older index) would block this picture for good: the new one replaces it.
            if (!known || size![0] != width || size[1] != height)
            {
                if (known) Log.Warn($"picture \"{name}\" was indexed as {size![0]}x{size[1]}; now {width}x{height}");
                data.SpriteDimensions[name] = [width, height];
                KytoUtils.SaveData(data);
            }
            Directory.CreateDirectory(GameDataFile.Folder);
            var temp = path + ".tmp";
            try
            {
                File.WriteAllBytes(temp, raw);
                File.Move(temp, path, overwrite: true);
            }
            finally
            {
                if (File.Exists(temp)) File.Delete(temp);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            int lang = AppSettings.Lang.Read();
            var text = IsDiskFull(e) ? KytoLang.NotEnoughMemory(lang, name) : e.Message + KytoLang.DownloadFailed(lang, name);
            Log.Error($"cannot cache picture {name}: {e.Message}");
            NotificationManager.Instance?.Notify(text);
            Safe(() => callback(false));
            return;
        }
        Safe(() => callback(true));
    }

    /// <summary>True when the failure says the storage is full.</summary>
    public static bool IsDiskFull(Exception failure)
    {
        const int DiskFull = unchecked((int)0x80070070), HandleDiskFull = unchecked((int)0x80070027);
        // On Unix the file interface reports the errno itself: ENOSPC, or EDQUOT for a full quota.
        const int NoSpace = 28, QuotaExceeded = 122;
        return failure is IOException && failure.HResult is DiskFull or HandleDiskFull or NoSpace or QuotaExceeded;
    }

    // ---- packs ----

    /// <summary>Delivers the pack at <paramref name="url"/> (null when it cannot be had), at once when it is here already.</summary>
    public static void getBundle(string url, Action<ContentPack?>? callback)
    {
        if (dictPackRefs.TryGetValue(url, out var entry) && entry.pack != null)
        {
            if (callback != null) Safe(() => callback(entry.pack));
            return;
        }
        // On the face view, so a download outlives the editor.
        var face = FaceManager.Instance;
        if (face != null && face.View != null && !face.View.IsDestroyed)
            face.StartRoutine(GetPack(url, callback));
        else if (FrameLoop.CurrentOrNull is { } loop)
            loop.Routines.Start(GetPack(url, callback));
        else
        {
            Log.Warn($"content pack \"{url}\": no frame loop to fetch it on");
            if (callback != null) Safe(() => callback(null));
        }
    }

    /// <summary>Obtains a pack: waits for a download under way, or starts one; the callback gets the pack or null.</summary>
    public static IEnumerator GetPack(string url, Action<ContentPack?>? callback)
    {
        if (dictPackRefs.TryGetValue(url, out var entry))
        {
            while (entry.downloading) yield return null;
            if (entry.pack != null)
            {
                if (callback != null) Safe(() => callback(entry.pack));
                yield break;
            }
            // An earlier download failed: try again.
            entry.downloading = true;
        }
        else
        {
            entry = new PackRef(true);
            dictPackRefs[url] = entry;
        }
        var request = Task.Run(() => PackDownloader.FetchAsync(url, PackVersion));
        yield return new WaitForTask(request);
        var result = request.IsCompletedSuccessfully ? request.Result : new PackResult(null, request.Exception?.GetBaseException().Message ?? "cancelled");
        if (result.Error != null)
        {
            Log.Warn($"content pack \"{url}\": {result.Error}");
            yield return null;
        }
        entry.pack = result.Pack;
        entry.downloading = false;
        if (callback != null) Safe(() => callback(entry.pack));
    }

    /// <summary>Prefetches the packs at <paramref name="urls"/>; "cache" becomes 1 when all of them came, 0 when one did not.</summary>
    public static void LoadAll(IReadOnlyList<string> urls)
    {
        unloadAll();
        Log.Debug("LOAD ALL ASSET BUNDLES");
        var prefs = PreferenceStore.Shared;
        int arrived = 0;
        bool failed = false;
        var table = dictPackRefs;
        try
        {
            foreach (var url in urls)
            {
                getBundle(url, pack =>
                {
                    if (pack == null) failed = true;
                    if (++arrived < urls.Count) return;
                    // A preload that was replaced or released since says nothing any more.
                    if (table != dictPackRefs) return;
                    AppSettings.Cache.Write(prefs, failed ? 0 : 1);
                });
            }
        }
        catch (Exception e)
        {
            Log.Error($"preloading the content packs failed: {e.Message}");
            foreach (var entry in dictPackRefs.Values) entry.pack?.Unload(true);
            dictPackRefs = new Dictionary<string, PackRef>(StringComparer.Ordinal);
            AppSettings.Cache.Write(prefs, 0);
        }
    }

    /// <summary>Releases every pack; pictures of packs marked to keep them stay usable.</summary>
    public static void unloadAll()
    {
        Log.Debug("UNLOAD ALL ASSET BUNDLES");
        // What the portrait wears stays drawn; the rest of the packs' pictures leave memory.
        var worn = WornPictures();
        foreach (var entry in dictPackRefs.Values)
            entry.pack?.Unload(entry.unloadAll, worn);
        if (dictPackRefs.Count > 0) dictPackRefs = new Dictionary<string, PackRef>(StringComparer.Ordinal);
    }

    private static HashSet<ISpriteSource> WornPictures()
    {
        var worn = new HashSet<ISpriteSource>();
        if (FaceManager.Instance?.View is { IsDestroyed: false } face)
            foreach (var view in face.SelfAndDescendants())
                if (view.GetComponent<Image>()?.Sprite?.Source is { } source) worn.Add(source);
        return worn;
    }

    /// <summary>Answers whether the content can be reached; with <paramref name="checkCache"/> a full earlier preload counts as yes.</summary>
    public static IEnumerator checkInternetConnection(Action<bool> callback, bool checkCache)
    {
        if (checkCache && AppSettings.Cache.Read() == 1)
        {
            Safe(() => callback(true));
            yield return null;
            yield break;
        }
        // Without an address to ask, the answer is there at once.
        var probe = PackDownloader.ProbeAsync();
        yield return new WaitForTask(probe);
        bool connected = probe.IsCompletedSuccessfully && probe.Result;
        Safe(() => callback(connected));
    }

    // Callbacks belong to other components: their failures are logged, never thrown into a download.
    private static void Safe(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error($"download callback failed: {e}");
        }
    }
}

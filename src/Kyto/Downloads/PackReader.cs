using System.IO.Compression;
using Kyto.ContentServer.Packs;
using Kyto.Platform.Rendering;
using Kyto.Platform.Resources;
using Kyto.Platform.Services;

namespace Kyto.Downloads;

/// <summary>
/// Opens a downloaded pack. Packs come from the network, so nothing in them is trusted: every entry
/// must be the manifest or a PNG with a plain picture name, sizes are bounded before anything is
/// read, and each picture is decoded and checked against the size its manifest gives.
/// </summary>
public static class PackReader
{
    public const long MaxPackBytes = 64L << 20;
    public const long MaxEntryBytes = 16L << 20;
    public const int MaxEntries = 2048;
    public const int MaxNameLength = 96;
    /// <summary>Pixels of the largest picture a pack may hold: room above the largest one the catalogue has (1160 x 2680).</summary>
    public const long MaxPicturePixels = 2048L * 2048;
    /// <summary>Pixels of all pictures of one pack together (64 MiB of RGBA), checked before any is decoded.</summary>
    public const long MaxPackPixels = 4096L * 4096;

    /// <summary>True for a name that may become a cache file name: plain, short, not hidden.</summary>
    public static bool IsPictureName(string? name) =>
        name is { Length: > 0 and <= MaxNameLength } && name[0] != '.' && SpriteManifest.IsPlainName(name);

    /// <summary>
    /// The pack's pictures, each kept encoded and decoded again at the size it is first drawn (most
    /// are never drawn, or only as small offers); throws <see cref="InvalidDataException"/> for a
    /// pack that breaks the rules.
    /// </summary>
    public static ContentPack Read(byte[] bytes)
    {
        if (bytes.Length > MaxPackBytes) throw new InvalidDataException($"pack of {bytes.Length} bytes is too large");
        using var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
        if (zip.Entries.Count > MaxEntries) throw new InvalidDataException($"pack has {zip.Entries.Count} entries");
        foreach (var entry in zip.Entries)
        {
            var name = entry.FullName;
            bool manifest = name == PackManifest.FileName;
            bool picture = name.EndsWith(".png", StringComparison.Ordinal) && IsPictureName(name[..^4]);
            if (!manifest && !picture) throw new InvalidDataException($"pack entry '{name}' is not a picture name");
            if (entry.Length > MaxEntryBytes) throw new InvalidDataException($"pack entry '{name}' is too large");
        }
        var contents = PackManifest.Read(zip);
        long total = 0;
        foreach (var p in contents.Pictures)
        {
            long pixels = (long)p.Width * p.Height;
            if (pixels > MaxPicturePixels) throw new InvalidDataException($"pack picture '{p.Name}' of {p.Width}x{p.Height} is too large");
            total += pixels;
        }
        if (total > MaxPackPixels) throw new InvalidDataException($"pack pictures hold {total} pixels, more than {MaxPackPixels}");
        var sprites = new List<Sprite>();
        foreach (var p in contents.Pictures)
        {
            if (!IsPictureName(p.Name)) throw new InvalidDataException($"bad picture name '{p.Name}'");
            var sprite = ReadPicture(zip.GetEntry(p.File)!, p);
            if (sprite != null) sprites.Add(sprite);
        }
        return new ContentPack(sprites);
    }

    private static Sprite? ReadPicture(ZipArchiveEntry entry, PackPicture p)
    {
        var data = ReadBounded(entry);
        // The header must claim the listed size before anything is decoded.
        if (ImageFile.HeaderSize(data) is not { } claimed || claimed.Width != p.Width || claimed.Height != p.Height)
        {
            Log.Warn($"pack picture {p.Name} is not a PNG of {p.Width}x{p.Height} as listed, left out");
            return null;
        }
        // Decoded whole once, so a picture that does not read is left out now, not when it is drawn.
        var decoded = EncodedSpriteSource.Decode(data, scale: null, MaxPicturePixels);
        if (decoded == null)
        {
            Log.Warn($"pack picture {p.Name} is not a readable PNG, left out");
            return null;
        }
        if (decoded.Width != p.Width || decoded.Height != p.Height)
        {
            decoded.Release();
            Log.Warn($"pack picture {p.Name} is {decoded.Width}x{decoded.Height}, not {p.Width}x{p.Height} as listed, left out");
            return null;
        }
        return new Sprite(p.Name, p.Width, p.Height, decoded) { Border = p.Border };
    }

    // The size in the zip directory is the sender's claim (checked against the bound): the entry is
    // read into an array of that size (the zip reader never gives more), and one that holds less is refused.
    private static byte[] ReadBounded(ZipArchiveEntry entry)
    {
        using var stream = entry.Open();
        var data = new byte[entry.Length];
        if (stream.ReadAtLeast(data, data.Length, throwOnEndOfStream: false) != data.Length)
            throw new InvalidDataException($"pack entry '{entry.FullName}' is shorter than the pack's directory gives");
        return data;
    }
}

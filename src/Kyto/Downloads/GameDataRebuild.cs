using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Kyto.ContentServer.Packs;
using Kyto.Platform.Resources;
using Kyto.Platform.Services;

namespace Kyto.Downloads;

/// <summary>
/// Rebuilds the picture index after its file was found damaged, so cached pictures stay usable
/// offline: each cached file's size is taken from what can still be read of the damaged index
/// (its name and size records one by one) or from the packs kept on disk, and an entry is kept
/// only when the file holds exactly that many pixels.
/// </summary>
public static class GameDataRebuild
{
    private const byte StringRecord = 6, ReferenceRecord = 9, IntArrayRecord = 15, Int32Primitive = 8;

    public static GameData From(byte[] damaged, string folder)
    {
        var sizes = Salvage(damaged);
        foreach (var (name, size) in KeptPackSizes())
            sizes.TryAdd(name, size);

        var data = new GameData();
        foreach (var (name, size) in sizes)
        {
            if (!KytoAssets.PlausibleSize(size)) continue;
            var file = new FileInfo(Path.Combine(folder, name + ".raw"));
            if (!file.Exists || file.Length != (long)size[0] * size[1] * RawPicture.BytesPerPixel) continue;
            data.SpriteDimensions[name] = size;
        }
        return data;
    }

    /// <summary>Every (name, [width, height]) pair whose records are intact, in the order the names appear.</summary>
    public static Dictionary<string, int[]> Salvage(ReadOnlySpan<byte> bytes)
    {
        var arrays = new Dictionary<int, int[]>();
        var names = new List<(string Name, int ArrayId, int[]? Inline)>();
        for (int at = 0; at < bytes.Length; at++)
        {
            if (bytes[at] == IntArrayRecord && IntPair(bytes, at) is var (id, pair)) arrays.TryAdd(id, pair);
            else if (bytes[at] == StringRecord && Name(bytes, at, out int end) is { } name)
            {
                if (end + 5 <= bytes.Length && bytes[end] == ReferenceRecord)
                    names.Add((name, BinaryPrimitives.ReadInt32LittleEndian(bytes[(end + 1)..]), null));
                else if (end < bytes.Length && bytes[end] == IntArrayRecord && IntPair(bytes, end) is var (_, inline))
                    names.Add((name, 0, inline));
            }
        }
        var found = new Dictionary<string, int[]>(StringComparer.Ordinal);
        foreach (var (name, arrayId, inline) in names)
        {
            var size = inline ?? arrays.GetValueOrDefault(arrayId);
            if (size != null) found.TryAdd(name, size);
        }
        return found;
    }

    // 0x0F, id, length 2, Int32, width, height.
    private static (int Id, int[] Pair)? IntPair(ReadOnlySpan<byte> b, int at)
    {
        if (at + 18 > b.Length) return null;
        if (BinaryPrimitives.ReadInt32LittleEndian(b[(at + 5)..]) != 2 || b[at + 9] != Int32Primitive) return null;
        int id = BinaryPrimitives.ReadInt32LittleEndian(b[(at + 1)..]);
        return (id, [BinaryPrimitives.ReadInt32LittleEndian(b[(at + 10)..]), BinaryPrimitives.ReadInt32LittleEndian(b[(at + 14)..])]);
    }

    // 0x06, id, a length-prefixed UTF-8 string that is a picture name.
    private static string? Name(ReadOnlySpan<byte> b, int at, out int end)
    {
        end = 0;
        int p = at + 5;
        if (p >= b.Length) return null;
        int length = b[p++];
        if (length == 0 || length > PackReader.MaxNameLength || p + length > b.Length) return null;
        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(b.Slice(p, length));
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
        if (!PackReader.IsPictureName(text)) return null;
        end = p + length;
        return text;
    }

    /// <summary>Names and sizes listed by the packs kept from earlier downloads.</summary>
    private static IEnumerable<(string, int[])> KeptPackSizes()
    {
        var root = PackDownloader.CacheFolder;
        if (!Directory.Exists(root)) yield break;
        foreach (var file in Directory.EnumerateFiles(root, "pack.zip", SearchOption.AllDirectories))
        {
            PackManifest? manifest = null;
            try
            {
                if (new FileInfo(file).Length > PackReader.MaxPackBytes) continue;
                using var zip = ZipFile.OpenRead(file);
                manifest = PackManifest.Read(zip);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Warn($"kept pack {file} gives no sizes: {e.Message}");
            }
            if (manifest == null) continue;
            foreach (var p in manifest.Pictures) yield return (p.Name, [p.Width, p.Height]);
        }
    }
}

using System.Formats.Nrbf;
using System.Runtime.Serialization;
using Kyto.Platform.Services;

namespace Kyto.Downloads;

/// <summary>
/// The index file "AssetData/SD.dat" in the data folder. Every read loads the file afresh and
/// every write replaces the whole file. A damaged file is moved aside and the index rebuilt from
/// the cached pictures whose size can still be told (see <see cref="GameDataRebuild"/>).
/// </summary>
public static class GameDataFile
{
    public const string FolderName = "AssetData";
    public const string FileName = "SD.dat";
    /// <summary>A real index holds one short entry per cached picture; anything far larger is not ours.</summary>
    public const long MaxFileBytes = 4 << 20;

    public static string Folder => Path.Combine(DataPaths.DataDir, FolderName);
    public static string PathOf => Path.Combine(Folder, FileName);

    public static GameData Read()
    {
        var path = PathOf;
        if (!File.Exists(path)) return new GameData();
        byte[] bytes;
        try
        {
            // Only a regular file of a sane size is read; a pipe or device in its place is damage too.
            var link = new FileInfo(path);
            var info = link.LinkTarget != null ? link.ResolveLinkTarget(returnFinalTarget: true) as FileInfo : link;
            bytes = info is { Exists: true, Length: > 0 and <= MaxFileBytes } ? File.ReadAllBytes(info.FullName) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot read the picture index {path}: {e.Message}");
            return new GameData();
        }
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            return Decode(stream);
        }
        catch (Exception e) when (e is EndOfStreamException or SerializationException or InvalidDataException or InvalidCastException
                                      or InvalidOperationException or NotSupportedException or ArgumentException or FormatException
                                      or KeyNotFoundException or OverflowException)
        {
            MoveAside(path, e.Message);
            return Rebuild(bytes);
        }
    }

    /// <summary>The index of the cached pictures still valid, written back when it holds any.</summary>
    private static GameData Rebuild(byte[] damaged)
    {
        var data = GameDataRebuild.From(damaged, Folder);
        if (data.SpriteDimensions.Count == 0) return data;
        Log.Warn($"the picture index was rebuilt with {data.SpriteDimensions.Count} cached pictures");
        try
        {
            Write(data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot write the rebuilt picture index: {e.Message}");
        }
        return data;
    }

    /// <summary>Stores the whole record: written beside the file and moved over it, so a failed write keeps the old index.</summary>
    /// <exception cref="IOException">The folder or file cannot be written.</exception>
    public static void Write(GameData data)
    {
        var path = PathOf;
        Directory.CreateDirectory(Folder);
        var temp = path + ".tmp";
        try
        {
            File.WriteAllBytes(temp, NrbfWriter.Write(data));
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>Reads one message; anything after its end record is ignored.</summary>
    public static GameData Decode(Stream stream)
    {
        var root = NrbfDecoder.DecodeClassRecord(stream, new PayloadOptions(), leaveOpen: true);
        if (root.TypeName.Name != "GameData") throw new InvalidDataException($"the root is {root.TypeName.FullName}, not GameData");
        var data = new GameData();
        var dict = root.GetClassRecord("SpriteDimensions");
        if (dict == null) return data;
        if (dict.GetArrayRecord("KeyValuePairs") is not SZArrayRecord<SerializationRecord> pairsRecord) return data;
        var pairs = pairsRecord.GetArray();
        foreach (var pair in pairs)
        {
            if (pair is not ClassRecord kv) continue;
            var key = kv.GetString("key");
            if (key == null || data.SpriteDimensions.ContainsKey(key)) continue;
            if (kv.GetArrayRecord("value") is not SZArrayRecord<int> value) continue;
            var size = value.GetArray();
            if (size.Length != 2) continue;
            data.SpriteDimensions[key] = size;
        }
        return data;
    }

    private static void MoveAside(string path, string why)
    {
        var target = path + ".damaged";
        try
        {
            File.Move(path, target, overwrite: true);
            Log.Warn($"the picture index {path} is damaged ({why}); moved to {target}, starting empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"the picture index {path} is damaged ({why}) and could not be moved aside: {e.Message}");
        }
    }
}

using System.IO.Compression;
using System.Numerics;
using System.Text.Json;
using Kyto.Platform.Resources;

namespace Kyto.ContentServer.Packs;

/// <summary>One picture in a pack: its name, pixel size, the PNG entry holding it and its nine-slice borders.</summary>
public sealed record PackPicture(string Name, int Width, int Height, string File, Vector4 Border = default);

/// <summary>
/// The table of contents of a pack, stored in it as manifest.json. Pictures keep the order of the
/// folder manifest they were built from, since the catalogue relies on order.
/// </summary>
public sealed record PackManifest(string Name, string Category, int Version, IReadOnlyList<PackPicture> Pictures)
{
    public const string FileName = "manifest.json";

    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("name", Name);
            json.WriteString("category", Category);
            json.WriteNumber("version", Version);
            json.WriteStartArray("pictures");
            foreach (var p in Pictures)
            {
                json.WriteStartObject();
                json.WriteString("name", p.Name);
                json.WriteNumber("width", p.Width);
                json.WriteNumber("height", p.Height);
                json.WriteString("file", p.File);
                if (p.Border != Vector4.Zero)
                {
                    json.WriteStartArray("slice");
                    json.WriteNumberValue(p.Border.X);
                    json.WriteNumberValue(p.Border.Y);
                    json.WriteNumberValue(p.Border.Z);
                    json.WriteNumberValue(p.Border.W);
                    json.WriteEndArray();
                }
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Reads the manifest of a pack; throws <see cref="InvalidDataException"/> when it is missing or malformed.</summary>
    public static PackManifest Read(ZipArchive pack)
    {
        var entry = pack.GetEntry(FileName) ?? throw new InvalidDataException($"pack has no {FileName}");
        using var stream = entry.Open();
        try
        {
            using var doc = JsonDocument.Parse(stream);
            return FromJson(doc.RootElement, pack);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"bad {FileName}: {e.Message}", e);
        }
    }

    static PackManifest FromJson(JsonElement root, ZipArchive pack)
    {
        var pictures = new List<PackPicture>();
        foreach (var p in root.GetProperty("pictures").EnumerateArray())
        {
            string name = p.GetProperty("name").GetString() ?? "";
            string file = p.GetProperty("file").GetString() ?? "";
            int width = p.GetProperty("width").GetInt32(), height = p.GetProperty("height").GetInt32();
            // Names become cache file names on the user's disk: only plain names are accepted.
            if (!SpriteManifest.IsPlainName(name)) throw new InvalidDataException($"bad picture name '{name}'");
            if (width <= 0 || height <= 0) throw new InvalidDataException($"'{name}' has no size");
            if (pack.GetEntry(file) == null) throw new InvalidDataException($"'{name}' has no entry {file}");
            var border = Vector4.Zero;
            if (p.TryGetProperty("slice", out var slice))
            {
                var v = slice.EnumerateArray().Select(e => e.GetSingle()).ToArray();
                if (v.Length != 4) throw new InvalidDataException($"'{name}' has a bad slice");
                border = new Vector4(v[0], v[1], v[2], v[3]);
            }
            pictures.Add(new PackPicture(name, width, height, file, border));
        }
        return new PackManifest(
            root.GetProperty("name").GetString() ?? "",
            root.GetProperty("category").GetString() ?? "",
            root.GetProperty("version").GetInt32(),
            pictures);
    }
}

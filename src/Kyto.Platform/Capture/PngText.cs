using System.Buffers.Binary;
using System.Text;

namespace Kyto.Platform.Capture;

/// <summary>
/// Text carried inside a PNG file: writes an international text chunk (iTXt, UTF-8, not
/// compressed) before the image end, and reads iTXt or tEXt chunks back by keyword.
/// </summary>
public static class PngText
{
    static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    static readonly uint[] crcTable = MakeCrcTable();

    public static bool IsPng(ReadOnlySpan<byte> file) => file.Length >= Signature.Length && file[..Signature.Length].SequenceEqual(Signature);

    /// <summary>The PNG with a text chunk under <paramref name="keyword"/> (1–79 Latin letters, digits or spaces) added before its end.</summary>
    public static byte[] Add(byte[] png, string keyword, string text)
    {
        if (!IsPng(png)) throw new ArgumentException("not a PNG file", nameof(png));
        if (keyword.Length is 0 or > 79 || keyword.Any(c => c > 126 || c < 32)) throw new ArgumentException("bad keyword", nameof(keyword));
        int end = FindChunk(png, "IEND");
        if (end < 0) throw new ArgumentException("the PNG has no end chunk", nameof(png));
        // keyword, 0, compression flag 0, method 0, empty language, 0, empty translated keyword, 0, text.
        var data = new List<byte>(Encoding.Latin1.GetBytes(keyword)) { 0, 0, 0, 0, 0 };
        data.AddRange(Encoding.UTF8.GetBytes(text));
        var chunk = Chunk("iTXt", data.ToArray());
        var result = new byte[png.Length + chunk.Length];
        png.AsSpan(0, end).CopyTo(result);
        chunk.CopyTo(result.AsSpan(end));
        png.AsSpan(end).CopyTo(result.AsSpan(end + chunk.Length));
        return result;
    }

    /// <summary>The text under <paramref name="keyword"/>, or null when the file has none (or is not a PNG).</summary>
    public static string? Read(ReadOnlySpan<byte> png, string keyword)
    {
        if (!IsPng(png)) return null;
        int at = Signature.Length;
        while (at + 12 <= png.Length)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png[at..]);
            if (length > int.MaxValue || at + 12 + (long)length > png.Length) return null;
            var type = Encoding.ASCII.GetString(png.Slice(at + 4, 4));
            var data = png.Slice(at + 8, (int)length);
            if (type is "iTXt" or "tEXt" && Text(type, data, keyword) is { } found) return found;
            if (type == "IEND") return null;
            at += 12 + (int)length;
        }
        return null;
    }

    static string? Text(string type, ReadOnlySpan<byte> data, string keyword)
    {
        int zero = data.IndexOf((byte)0);
        if (zero < 0 || Encoding.Latin1.GetString(data[..zero]) != keyword) return null;
        var rest = data[(zero + 1)..];
        if (type == "tEXt") return Encoding.Latin1.GetString(rest);
        // Compressed international text is not what we write; leave it.
        if (rest.Length < 2 || rest[0] != 0) return null;
        rest = rest[2..];
        for (int skip = 0; skip < 2; skip++)
        {
            int z = rest.IndexOf((byte)0);
            if (z < 0) return null;
            rest = rest[(z + 1)..];
        }
        return Encoding.UTF8.GetString(rest);
    }

    static int FindChunk(byte[] png, string wanted)
    {
        int at = Signature.Length;
        while (at + 12 <= png.Length)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at));
            if (Encoding.ASCII.GetString(png, at + 4, 4) == wanted) return at;
            if (length > int.MaxValue || at + 12 + (long)length > png.Length) return -1;
            at += 12 + (int)length;
        }
        return -1;
    }

    static byte[] Chunk(string type, byte[] data)
    {
        var chunk = new byte[12 + data.Length];
        BinaryPrimitives.WriteUInt32BigEndian(chunk, (uint)data.Length);
        Encoding.ASCII.GetBytes(type, chunk.AsSpan(4));
        data.CopyTo(chunk, 8);
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + data.Length), Crc(chunk.AsSpan(4, 4 + data.Length)));
        return chunk;
    }

    static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in bytes) c = crcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFF;
    }

    static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}

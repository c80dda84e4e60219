using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.Net.Http.Headers;

namespace Kyto.ContentServer;

/// <summary>
/// Entity tags from pack contents, so a rebuilt but identical pack keeps its tag and clients keep
/// their copy. A pack's hash is computed once per file length and write time.
/// </summary>
sealed class PackTags
{
    readonly ConcurrentDictionary<string, (long Length, DateTime Written, EntityTagHeaderValue Tag)> known = new();

    public EntityTagHeaderValue For(FileInfo file)
    {
        if (known.TryGetValue(file.FullName, out var k) && k.Length == file.Length && k.Written == file.LastWriteTimeUtc)
            return k.Tag;
        byte[] hash;
        using (var stream = file.OpenRead())
            hash = SHA256.HashData(stream);
        var tag = new EntityTagHeaderValue("\"" + Convert.ToHexStringLower(hash, 0, 16) + "\"");
        known[file.FullName] = (file.Length, file.LastWriteTimeUtc, tag);
        return tag;
    }
}

using System.Collections.Concurrent;
using System.IO.Hashing;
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
        var hash = new XxHash128();
        using (var stream = file.OpenRead())
            hash.Append(stream);
        var tag = new EntityTagHeaderValue("\"" + Convert.ToHexStringLower(hash.GetCurrentHash()) + "\"");
        known[file.FullName] = (file.Length, file.LastWriteTimeUtc, tag);
        return tag;
    }
}

using Kyto.Platform.Rendering;
using Kyto.Platform.Resources;

namespace Kyto.Downloads;

/// <summary>One downloaded category of pictures, by picture name.</summary>
public sealed class ContentPack
{
    private readonly Dictionary<string, Sprite> pictures = new(StringComparer.Ordinal);

    public ContentPack(IEnumerable<Sprite> sprites)
    {
        foreach (var s in sprites) pictures[s.Name] = s;
    }

    public Sprite? Find(string name) => pictures.GetValueOrDefault(name);

    public IEnumerable<string> Names => pictures.Keys;

    public int Count => pictures.Count;

    /// <summary>
    /// Lets go of the pack. With <paramref name="pictures"/> the pictures taken from it are let go
    /// too; pictures still shown somewhere stay valid for as long as they are shown.
    /// </summary>
    public void Unload(bool pictures) => Unload(pictures, new HashSet<ISpriteSource>());

    /// <summary>
    /// <see cref="Unload(bool)"/>, and with <paramref name="pictures"/> the rasters of the pictures
    /// not in <paramref name="shown"/> leave memory now; one drawn again later is decoded again.
    /// </summary>
    public void Unload(bool pictures, IReadOnlySet<ISpriteSource> shown)
    {
        if (!pictures) return;
        foreach (var sprite in this.pictures.Values)
            if (sprite.Source is EncodedSpriteSource encoded && !shown.Contains(encoded)) encoded.Release();
        this.pictures.Clear();
    }
}

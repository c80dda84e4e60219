namespace Kyto.Downloads;

/// <summary>The cached-picture index: for each downloaded picture kept on disk, its [width, height].</summary>
public sealed class GameData
{
    /// <summary>Picture name to [width, height]; entries are kept in the order they were added.</summary>
    public Dictionary<string, int[]> SpriteDimensions = new(StringComparer.Ordinal);
}

using Kyto.Portrait;

namespace Kyto.Downloads;

/// <summary>One downloadable item on a category page: its picture name, its content pack, its kind and its page slot.</summary>
public record struct DownloadOffer(string spriteName, string url, itemType it, int index);

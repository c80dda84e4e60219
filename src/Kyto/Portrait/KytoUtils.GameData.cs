using Kyto.Downloads;

namespace Kyto.Portrait;

public static partial class KytoUtils
{
    /// <summary>The stored picture index, or an empty one when there is none (or it is unreadable).</summary>
    public static GameData GetData() => GameDataFile.Read();

    /// <summary>Stores the whole picture index, creating its folder when needed.</summary>
    /// <exception cref="IOException">The index cannot be written.</exception>
    public static void SaveData(GameData GD) => GameDataFile.Write(GD);
}

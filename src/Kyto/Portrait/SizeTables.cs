namespace Kyto.Portrait;

public static partial class KytoUtils
{
    /// <summary>Bangs picture name → (width step, height step) per slider unit, added to the native size.</summary>
    public static Dictionary<string, int[]> getBangDimensions() => new(StringComparer.Ordinal)
    {
        ["b_1"] = [72, 200],
        ["b_2"] = [30, 200],
        ["b_3"] = [150, 150],
        ["b_4"] = [50, 278],
        ["b_5"] = [50, 200],
        ["b_6"] = [60, 200],
        ["b_7"] = [70, 308],
        ["b_8"] = [50, 190],
        ["b_9"] = [62, 200],
        ["b_91"] = [90, 200],
        ["b_92"] = [65, 200],
        ["b_curl"] = [100, 150],
        ["b_elf"] = [60, 250],
        ["b_floof"] = [40, 170],
        ["b_hallucineon"] = [70, 280],
        ["b_infront"] = [70, 250],
        ["b_pulledback"] = [40, 150],
        ["b_toopoor"] = [72, 220],
    };

    /// <summary>Hair picture name → (width step, height step, base width, base height).</summary>
    public static Dictionary<string, int[]> getHairDimensions() => new(StringComparer.Ordinal)
    {
        ["bh1"] = [72, 348, 1080, 1229],
        ["bh2"] = [41, 311, 1125, 1228],
        ["bh3"] = [42, 492, 1085, 1509],
        ["bh4"] = [52, 435, 1064, 1554],
        ["bh5"] = [80, 431, 1146, 1418],
        ["bh6"] = [35, 243, 1105, 1908],
        ["bh7"] = [49, 148, 1227, 1930],
        ["bh8"] = [37, 177, 1080, 1045],
        ["bh9"] = [62, 126, 1059, 967],
        ["bh99"] = [65, 249, 1051, 1861],
        ["bhgab"] = [65, 358, 1248, 1473],
        ["bhpig"] = [49, 300, 1240, 1300],
        ["bhselena"] = [88, 233, 1189, 1796],
        ["bhside"] = [123, 300, 1228, 1478],
        ["bhtoopoor"] = [101, 350, 1092, 1581],
    };
}

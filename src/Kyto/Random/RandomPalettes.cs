/*
 * Holds the fixed colour tables for painting a random portrait, and the names that painting leaves
 * out. The randomizer draws a number below Draws, Palette turns it into a row of the table, and
 * single entries become rendering colours through ToColor as they are picked. NeverRecoloured is
 * checked against both the view's name and the picture's name, with case counting, and a match on
 * either keeps the palette colour off that item. Nothing here draws random numbers or keeps state
 * between runs, so the same draw gives the same palette.
 */
namespace Kyto.Random;

/// <summary>An 8-bit colour of a palette; alpha is always opaque.</summary>
public readonly record struct Color32(byte r, byte g, byte b, byte a = 255)
{
    /// <summary>
    /// Painting needs this form: image colours take it, and the lips are mixed by adding fractions
    /// such as 0.2 to the skin's red channel.
    /// </summary>
    public Platform.Rendering.Color ToColor() => Platform.Rendering.Color.FromBytes(r, g, b, a);
}

/// <summary>
/// The colour palettes a random portrait is painted from, and the layers a palette never paints.
/// A draw of 0..31 picks a palette; 12 and 13 give the same one, as do 30 and 31.
/// </summary>
public static class RandomPalettes
{
    /// <summary>
    /// Upper bound of the draw, itself excluded, so it counts draws and not rows: 32 draws share 30
    /// rows. Palette's row arithmetic depends on both numbers.
    /// </summary>
    public const int Draws = 32;

    /// <summary>
    /// Order inside a row matters: the skin comes from the first two entries and the irises from
    /// the first half, which is three entries for rows of six or seven. A row needs at least two
    /// colours for those picks. Moving, adding or removing entries or rows changes the portrait an
    /// already noted seed gives.
    /// </summary>
    private static readonly Color32[][] distinct =
    [
        // d = 0
        [new(228, 240, 245), new(158, 153, 153), new(70, 62, 74), new(193, 212, 227), new(131, 153, 181), new(68, 79, 107)],
        // d = 1
        [new(176, 128, 106), new(241, 233, 216), new(208, 211, 170), new(176, 186, 141), new(238, 209, 121), new(108, 88, 91)],
        // d = 2
        [new(245, 234, 234), new(236, 217, 229), new(219, 236, 222), new(205, 233, 218), new(228, 210, 226), new(239, 249, 229)],
        // d = 3
        [new(191, 173, 154), new(215, 213, 216), new(165, 192, 170), new(104, 146, 128), new(59, 114, 104), new(28, 56, 52)],
        // d = 4
        [new(237, 234, 229), new(244, 226, 182), new(192, 223, 223), new(219, 99, 116), new(137, 151, 163), new(159, 203, 214)],
        // d = 5
        [new(235, 219, 181), new(197, 176, 151), new(224, 180, 128), new(65, 166, 210), new(183, 227, 240), new(219, 228, 227), new(65, 84, 89)],
        // d = 6
        [new(254, 219, 203), new(206, 190, 195), new(205, 195, 230), new(134, 185, 198), new(29, 77, 171), new(164, 88, 151), new(57, 44, 90)],
        // d = 7
        [new(253, 239, 239), new(210, 188, 171), new(229, 206, 214), new(250, 230, 235), new(154, 172, 130), new(85, 114, 86), new(43, 64, 61)],
        // d = 8
        [new(240, 216, 187), new(102, 76, 62), new(217, 143, 94), new(55, 55, 55), new(110, 182, 190), new(56, 114, 119)],
        // d = 9
        [new(219, 206, 205), new(236, 214, 220), new(206, 207, 220), new(174, 190, 209), new(106, 125, 122), new(207, 108, 87), new(75, 69, 70)],
        // d = 10
        [new(242, 230, 225), new(247, 243, 239), new(78, 163, 163), new(55, 120, 150), new(182, 176, 189), new(43, 92, 122)],
        // d = 11
        [new(216, 198, 159), new(245, 245, 245), new(242, 235, 167), new(227, 227, 227), new(227, 181, 29), new(105, 105, 86), new(199, 199, 201)],
        // d = 12, 13
        [new(254, 230, 225), new(206, 158, 163), new(254, 183, 207), new(224, 109, 137), new(35, 43, 57), new(108, 252, 253), new(185, 238, 244)],
        // d = 14
        [new(208, 167, 146), new(229, 203, 188), new(206, 203, 206), new(236, 225, 218), new(230, 232, 228), new(127, 125, 126)],
        // d = 15
        [new(238, 246, 235), new(203, 183, 142), new(221, 212, 155), new(238, 238, 206), new(226, 112, 131), new(216, 177, 214), new(185, 225, 238)],
        // d = 16
        [new(234, 229, 219), new(208, 167, 146), new(175, 205, 199), new(99, 153, 152), new(43, 62, 55), new(100, 40, 48), new(237, 73, 90)],
        // d = 17
        [new(201, 178, 154), new(128, 98, 86), new(235, 228, 221), new(69, 52, 63), new(86, 96, 112), new(188, 203, 209)],
        // d = 18
        [new(255, 255, 255), new(233, 233, 233), new(26, 25, 26), new(76, 92, 106), new(149, 167, 176), new(206, 206, 206), new(222, 223, 223)],
        // d = 19
        [new(209, 192, 175), new(97, 87, 83), new(227, 223, 218), new(120, 104, 120), new(170, 191, 188), new(211, 216, 232)],
        // d = 20
        [new(182, 168, 155), new(244, 243, 241), new(236, 227, 227), new(212, 193, 196), new(42, 43, 44), new(225, 223, 211)],
        // d = 21
        [new(186, 181, 181), new(231, 227, 222), new(208, 206, 199), new(249, 249, 245), new(242, 242, 235), new(233, 234, 238)],
        // d = 22
        [new(168, 151, 143), new(102, 76, 77), new(37, 31, 48), new(202, 202, 204), new(227, 227, 232), new(125, 44, 56)],
        // d = 23
        [new(230, 222, 214), new(117, 84, 95), new(174, 186, 160), new(74, 67, 64), new(79, 88, 120), new(155, 163, 181)],
        // d = 24
        [new(168, 151, 143), new(100, 73, 71), new(178, 172, 226), new(138, 116, 182), new(83, 58, 90), new(47, 47, 47)],
        // d = 25
        [new(235, 231, 211), new(222, 196, 171), new(194, 108, 127), new(130, 62, 86), new(56, 49, 84), new(149, 180, 207)],
        // d = 26
        [new(236, 230, 209), new(108, 96, 112), new(240, 244, 241), new(225, 182, 204), new(39, 33, 60), new(71, 47, 113)],
        // d = 27
        [new(170, 107, 103), new(237, 224, 213), new(117, 149, 157), new(96, 109, 113), new(221, 175, 150), new(240, 234, 245)],
        // d = 28
        [new(247, 193, 164), new(251, 238, 226), new(205, 119, 95), new(250, 220, 234), new(230, 229, 244), new(222, 230, 255)],
        // d = 29
        [new(151, 134, 129), new(194, 181, 168), new(229, 223, 215), new(239, 239, 238), new(60, 86, 108), new(136, 175, 197)],
        // d = 30, 31
        [new(247, 232, 228), new(113, 107, 110), new(253, 254, 240), new(130, 144, 157), new(181, 193, 204), new(226, 229, 234)],
    ];

    /// <summary>The palette of draw <paramref name="d"/> (0..31).</summary>
    public static Color32[] Palette(int d)
    {
        // A negative draw would otherwise index before the first row and throw; -1 becomes 0, and
        // 40 becomes 31.
        d = Math.Clamp(d, 0, Draws - 1);
        // Closes the gaps left by the two shared rows. Draws 0 to 12 are their own row, 13 to 30
        // step back one (13 gives 12, 14 gives 13, 30 gives 29), and 31 steps back two to 29, the
        // last row.
        int row = d <= 12 ? d : d <= 30 ? d - 1 : Draws - 3;
        // Hands out the table's own array, not a copy, so callers must only read it; a write would
        // change that palette for later runs.
        return distinct[row];
    }

    /// <summary>View or picture names a palette never paints: they take the skin's colours or keep their own.</summary>
    public static readonly HashSet<string> NeverRecoloured = new(StringComparer.Ordinal)
    {
        "w_hites", "eyelid", "bronzer", "UEye", "bg", "iris", "head", "nose", "blush", "sx", "sl1",
        "bangs", "hair", "eye", "Se", "se1", "se4", "se5", "glasses_hart", "glasses_circle", "se6",
    };
}

/*
 * Pins down the text form of profile records: how RecordText writes colours and numbers, splits a
 * record into pieces, and reads them back by index. Writing must not depend on the machine's
 * culture, because the comma is a separator. Reading must turn damaged pieces into the old colour
 * or a null instead of failing.
 */
using Kyto.Platform.Rendering;
using Kyto.Storage;

namespace Kyto.Tests.Storage;

public class RecordTextTests
{
    /// <summary>
    /// Each channel is scaled by 255, rounded and clamped: 0.5 gives 127.5 and so 128, -0.2 gives 0
    /// and 1.7 gives 255. Alpha is not written.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0f, "255,128,0")]
    [InlineData(-0.2f, 1.7f, 0.001f, "0,255,0")]
    [InlineData(0.545098f, 0f, 0f, "139,0,0")]
    public void ColoursAreThreeClampedBytesHalvesToEven(float r, float g, float b, string text) =>
        Assert.Equal(text, RecordText.ColorToString(new Color(r, g, b, 0.3f)));

    [Theory]
    [InlineData(12.5f, "12.5")]
    [InlineData(-3f, "-3")]
    [InlineData(0.1234567f, "0.1234567")]
    [InlineData(0.00001f, "1E-05")]
    [InlineData(1146.5f, "1146.5")]
    // Seven digits unless the float needs more to come back the same.
    [InlineData(12345678f, "12345678")]
    [InlineData(1150.9802f, "1150.9802")]
    [InlineData(0.1f + 0.2f, "0.3")]
    [InlineData(-302.46317f, "-302.46317")]
    public void NumbersUseThePointAndSevenDigits(float f, string text)
    {
        var culture = Thread.CurrentThread.CurrentCulture;
        // German writes 12.5 as "12,5", which a record would split into two pieces, so a
        // culture-dependent Number fails here.
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Assert.Equal(text, RecordText.Number(f));
            Assert.Equal(f, float.Parse(text, System.Globalization.CultureInfo.InvariantCulture));
        }
        finally { Thread.CurrentThread.CurrentCulture = culture; }
    }

    /// <summary>
    /// Both separators split at the same level, so positions count through colours: in
    /// "bh9|139,0,0|900,1200" the colour starts at 1 and 900 is at 4. The lone space must survive
    /// as a piece, or everything after it would shift down by one.
    /// </summary>
    [Fact]
    public void PiecesKeepASpaceAndDropEmptyOnes()
    {
        Assert.Equal([" ", "255", "0", "0", "P1"], RecordText.Split(" |255,0,0|P1"));
        Assert.Equal(["bh9", "139", "0", "0", "900", "1200"], RecordText.Split("bh9|139,0,0|900,1200"));
        Assert.Equal(["a", "b"], RecordText.Split("||a,,|b|"));
        Assert.Empty(RecordText.Split(""));
        Assert.Empty(RecordText.Split(null));
    }

    [Theory]
    [InlineData("x|10,20,30", 1, "10,20,30")]
    [InlineData("x|10,20", 1, "orig")]
    [InlineData("x|10,300,30", 1, "orig")]
    [InlineData("x|10,-1,30", 1, "orig")]
    [InlineData("x|10,2.5,30", 1, "orig")]
    [InlineData("x|a,b,c", 1, "orig")]
    public void AColourNeedsThreeWholeBytesOrKeepsTheOldOne(string record, int at, string expected)
    {
        // The alpha of 0.4 tells the outcomes apart: a fallback returns this colour whole, while a
        // colour that was read has alpha 1.
        var orig = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        var c = RecordText.ColorAt(RecordText.Split(record), at, orig);
        if (expected == "orig") Assert.Equal(orig, c);
        else
        {
            Assert.Equal(expected, RecordText.ColorToString(c));
            Assert.Equal(1f, c.A);
        }
    }

    /// <summary>
    /// .NET parses "NaN" and "Infinity" as floats, yet they must count as missing. "1,5" is passed
    /// as one piece, so it must not be read as 15 with a thousands separator.
    /// </summary>
    [Theory]
    [InlineData("1.5", 1.5f)]
    [InlineData("1E-05", 0.00001f)]
    [InlineData("abc", null)]
    [InlineData("NaN", null)]
    [InlineData("Infinity", null)]
    [InlineData("1,5", null)]
    public void NumbersThatDoNotParseAreMissing(string piece, float? value) =>
        Assert.Equal(value, RecordText.Float([piece], 0));
}

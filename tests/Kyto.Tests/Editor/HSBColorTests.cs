/*
 * Pins the conversions between Color and HSBColor, where hue is a fraction of a turn and alpha
 * passes through unchanged. The cases settle which formula applies when two channels tie, and
 * cover black, grey, the ends of the hue wheel and the way there and back.
 */
using Kyto.Editor;
using Kyto.Platform.Rendering;

namespace Kyto.Tests.Editor;

public class HSBColorTests
{
    /// <summary>
    /// In the last row blue is the maximum, so b is 0.8, s is (0.8 - 0.2) / 0.8 = 0.75 and the hue
    /// is 240 + 60 * (0.2 - 0.4) / 0.6 = 220.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> FromColorCases => new()
    {
        // r, g, b -> h (degrees), s, b
        { 0, 0, 0, 0, 0, 0 },
        { 0.5f, 0.5f, 0.5f, 0, 0, 0.5f },
        { 1, 1, 0, 60, 1, 1 },          // green and red tie: the green formula
        { 1, 0, 1, 300, 1, 1 },         // blue and red tie: the blue formula
        { 0, 1, 1, 180, 1, 1 },         // green and blue tie: the green formula
        { 1, 0, 0.5f, 330, 1, 1 },      // red maximum with blue above green
        { 1, 0.5f, 0, 30, 1, 1 },
        { 0.2f, 0.4f, 0.8f, 220, 0.75f, 0.8f },
    };

    [Theory]
    [MemberData(nameof(FromColorCases))]
    public void FromColorFollowsTheChannelOrder(float r, float g, float b, float hue, float s, float v)
    {
        var hsb = HSBColor.FromColor(new Color(r, g, b, 0.4f));
        Assert.Equal(hue / 360f, hsb.h, 4);
        Assert.Equal(s, hsb.s, 4);
        Assert.Equal(v, hsb.b, 4);
        Assert.Equal(0.4f, hsb.a);
    }

    [Fact]
    public void BlackKeepsOnlyItsAlpha()
    {
        var hsb = new HSBColor(new Color(0, 0, 0, 0.25f));
        Assert.Equal((0f, 0f, 0f, 0.25f), (hsb.h, hsb.s, hsb.b, hsb.a));
    }

    [Fact]
    public void ToColorAtTheEndsOfTheWheelAndWithoutSaturation()
    {
        // Hue 1 and hue 0 are the same red; without saturation the hue doesn't matter and the
        // brightness fills all three channels.
        Assert.Equal(new Color(1, 0, 0, 1), HSBColor.ToColor(new HSBColor(1, 1, 1)));
        Assert.Equal(new Color(1, 0, 0, 1), HSBColor.ToColor(new HSBColor(0, 1, 1)));
        Assert.Equal(new Color(0.3f, 0.3f, 0.3f, 0.5f), HSBColor.ToColor(new HSBColor(0.7f, 0, 0.3f, 0.5f)));
        // Past a full turn there is no colour.
        Assert.Equal(new Color(0, 0, 0, 1), HSBColor.ToColor(new HSBColor(1.01f, 1, 1)));
    }

    [Fact]
    public void ConversionsRoundTrip()
    {
        var colors = new[] { new Color(0.9f, 0.1f, 0.3f), new Color(0.2f, 0.7f, 0.4f), new Color(0.35f, 0.35f, 0.9f, 0.6f), new Color(0.137f, 0.137f, 0.137f) };
        foreach (var c in colors)
        {
            var back = new HSBColor(c).ToColor();
            // The channels go through arithmetic and are compared to four places, while alpha must
            // match exactly.
            Assert.Equal(c.R, back.R, 4);
            Assert.Equal(c.G, back.G, 4);
            Assert.Equal(c.B, back.B, 4);
            Assert.Equal(c.A, back.A);
        }
    }

    [Fact]
    public void ChannelsAreClampedAndAlphaDefaultsToOpaque()
    {
        // Unclamped, a saturation of 1.5 would give red 1 * (1 - 1.5) = -0.5 at this hue.
        var c = HSBColor.ToColor(new HSBColor(0.5f, 1.5f, 1));
        Assert.InRange(c.R, 0f, 1f);
        Assert.Equal(1f, new HSBColor(0.1f, 0.2f, 0.3f).a);
    }
}

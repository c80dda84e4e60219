/*
 * Pins the pure lookup and arithmetic helpers of KytoUtils with fixed inputs and expected outputs.
 * Nothing is shared between the tests, so they can run in any order. The theories cover number
 * mapping and name translation in both directions. The facts check the native-size rules for each
 * itemType value, and that returned collections can be changed by a caller without affecting the
 * next one.
 */
using Kyto.Portrait;

namespace Kyto.Tests.Portrait;

public class KytoUtilsTests
{
    /// <summary>
    /// The range may run downwards: 960 of 1920 is half way, so 1060.59 falls by half of 50 to
    /// 1035.59.
    /// </summary>
    [Theory]
    [InlineData(0f, 1080f, 12f, -12f, 12f)]
    [InlineData(1080f, 1080f, 12f, -12f, -12f)]
    [InlineData(540f, 1080f, 12f, -12f, 0f)]
    [InlineData(960f, 1920f, 1060.59f, 1010.59f, 1035.59f)]
    public void TurnRatioMapsLinearly(float a, float max, float min2, float max2, float expected) =>
        Assert.Equal(expected, KytoUtils.turnRatio(a, max, min2, max2), 3);

    /// <summary>
    /// Only angles above 180 lose a full turn: 181 becomes -179, while exactly 180 stays.
    /// </summary>
    [Theory]
    [InlineData(270f, -90f)]
    [InlineData(180f, 180f)]
    [InlineData(181f, -179f)]
    [InlineData(0f, 0f)]
    [InlineData(-30f, -30f)]
    public void NormalizeRotationShowsAnglesAboveAHalfTurnAsNegative(float angle, float expected) =>
        Assert.Equal(expected, KytoUtils.normalizeRotation(angle));

    /// <summary>
    /// Matching is case-sensitive, and a name without a translation comes back unchanged, as does
    /// null.
    /// </summary>
    [Theory]
    [InlineData("bgjk", "bgv")]
    [InlineData("bgjjk", "bgv")]
    [InlineData("bgv", "bgv")]
    [InlineData("bgsky", "bgzsky")]
    [InlineData("t_rim", "t_b")]
    [InlineData("particle_snow", "P0")]
    [InlineData("Particle_petal", "P2")]
    [InlineData("BGSKY", "BGSKY")]
    [InlineData(null, null)]
    public void FromLegacyStringTranslatesOnlyExactOldNames(string? old, string? current) =>
        Assert.Equal(current, KytoUtils.FromLegacyString(old));

    /// <summary>
    /// Unlike the opposite direction, unknown names and null give an empty string here.
    /// </summary>
    [Theory]
    [InlineData("P0", "particle_snow")]
    [InlineData("P1", "pArticle_sparkle")]
    [InlineData("P2", "Particle_petal")]
    [InlineData("P3", "")]
    [InlineData("bgv", "")]
    [InlineData(null, "")]
    public void ToLegacyStringKnowsOnlyTheFirstThreeParticles(string? name, string old) =>
        Assert.Equal(old, KytoUtils.ToLegacyString(name));

    [Fact]
    public void NativeSizeRules()
    {
        // These kinds must return false; the loop expects true for the remaining enum values, so a
        // newly added kind must return true or be listed here.
        var keepSize = new[] { itemType.iris, itemType.ear, itemType.mole, itemType.e_ye, itemType.n_se, itemType.bg, itemType.CHIN };
        foreach (var it in Enum.GetValues<itemType>())
            Assert.Equal(!keepSize.Contains(it), KytoUtils.setNative(it, null));
        foreach (var key in new[] { "bg", "n_", "e_", "bh", "CH", "mo", "ir", "ea" })
            Assert.False(KytoUtils.setNativeDressManager(key));
        Assert.True(KytoUtils.setNativeDressManager("b_"));
        Assert.True(KytoUtils.setNativeDressManager("gl"));
    }

    [Fact]
    public void SetsAndTablesAreNewOnEveryCall()
    {
        var defaults = KytoUtils.getDefaultItems();
        Assert.Equal(15, defaults.Count);
        defaults.Clear();
        Assert.Contains("t_", KytoUtils.getDefaultItems());
        Assert.DoesNotContain("bl", KytoUtils.getDefaultItems());
        Assert.Equal(new HashSet<itemType> { itemType.ear, itemType.iris }, KytoUtils.getVariantKinds());

        var bangs = KytoUtils.getBangDimensions();
        Assert.Equal(18, bangs.Count);
        Assert.Equal(new[] { 65, 200 }, bangs["b_92"]);
        // Writing into the inner array shows that the arrays are new too, not just the dictionary.
        bangs["b_92"][0] = 1;
        Assert.Equal(65, KytoUtils.getBangDimensions()["b_92"][0]);
        var hair = KytoUtils.getHairDimensions();
        Assert.Equal(15, hair.Count);
        Assert.Equal(new[] { 123, 300, 1228, 1478 }, hair["bhside"]);
    }
}

/*
 * Checks the bit operations on Region, whose values are flags that can be combined into a set,
 * through tables of literal cases. The tests call the extension methods directly and share no
 * state, so they can run in any order.
 */
namespace Glix.Framework.Tests.Core;

public sealed class RegionTests
{
    [Theory]
    [InlineData(Region.CN | Region.JP, new[] { Region.CN, Region.JP })]
    [InlineData(Region.None, new Region[0])]
    [InlineData(Region.JP | Region.Global | Region.EU, new[] { Region.Global, Region.EU, Region.JP })]
    public void All_regions_come_in_ascending_order(Region region, Region[] expected)
    {
        Assert.Equal(expected, region.GetAllRegions());
    }

    /// <summary>
    /// None passes as single because it has zero bits set; Global combined with CN has two and
    /// fails.
    /// </summary>
    [Theory]
    [InlineData(Region.Global | Region.CN, false)]
    [InlineData(Region.TW, true)]
    [InlineData(Region.None, true)]
    public void Single_means_at_most_one_bit(Region region, bool expected)
    {
        Assert.Equal(expected, region.IsSingle());
    }

    [Theory]
    [InlineData(" Kr ", Region.KR)]
    [InlineData("korea", Region.None)]
    [InlineData("GLOBAL", Region.Global)]
    [InlineData("", Region.None)]
    [InlineData(null, Region.None)]
    public void Names_are_matched_trimmed_and_without_case(string? text, Region expected)
    {
        Assert.Equal(expected, RegionExtension.ToRegion(text));
    }

    /// <summary>
    /// 6 is 2 plus 4, both inside CN | TW, while 10 is 2 plus 8, and 8 is KR. Zero and negative
    /// integers give false instead of matching trivially.
    /// </summary>
    [Theory]
    [InlineData(Region.CN | Region.TW, 6, true)]
    [InlineData(Region.CN | Region.TW, 10, false)]   // every bit must be set
    [InlineData(Region.CN, 0, false)]
    [InlineData(Region.CN, -2, false)]
    public void HasFlag_with_an_integer(Region region, int r, bool expected)
    {
        Assert.Equal(expected, region.HasFlag(r));
    }

    [Fact]
    public void Adding_and_removing_bits()
    {
        Assert.Equal(Region.CN | Region.KR, Region.CN.Add(Region.KR));
        Assert.Equal(Region.CN | Region.KR, Region.CN.Add(8));
        Assert.Equal(Region.CN, (Region.CN | Region.KR).Remove(Region.KR));
        Assert.Equal(Region.CN, (Region.CN | Region.KR).Remove(8));
        Assert.True(Region.Global.IsGlobal());
        // IsGlobal needs the value to be exactly Global, whereas HasGlobal only needs that bit to
        // be present.
        Assert.False((Region.Global | Region.CN).IsGlobal());
        Assert.True((Region.Global | Region.CN).HasGlobal());
        Assert.True(Region.None.IsNone());
    }
}

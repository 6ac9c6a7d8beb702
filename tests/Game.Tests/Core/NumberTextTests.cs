using System.Globalization;
using Farm.Game.Core;

namespace Farm.Game.Tests.Core;

public sealed class NumberTextTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1023)]
    [InlineData(1024)]
    [InlineData(987654)]
    [InlineData(1048575)]
    [InlineData(1048576)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void Gives_the_decimal_text_of_any_value(int value) =>
        Assert.Equal(value.ToString(CultureInfo.InvariantCulture), NumberText.Of(value));

    [Fact]
    public void A_wallet_that_climbs_for_ever_keeps_a_bounded_cache_and_the_texts_in_use()
    {
        // The counter of a wallet shown all the while (a low value) and one that climbs through
        // many blocks: the cache stays bounded, the block in steady use is never the one dropped,
        // and a dropped block comes back with the right texts.
        var shown = NumberText.Of(7);
        for (var value = 0; value < 60 * 1024; value += 97)
        {
            Assert.Equal(value.ToString(CultureInfo.InvariantCulture), NumberText.Of(value));
            Assert.Same(shown, NumberText.Of(7));
            Assert.InRange(NumberText.liveBlocks, 1, NumberText.MaxLiveBlocks);
        }
        Assert.Equal(NumberText.MaxLiveBlocks, NumberText.liveBlocks);
        Assert.Equal("5000", NumberText.Of(5000));
        Assert.Same(NumberText.Of(5000), NumberText.Of(5000));
    }
}

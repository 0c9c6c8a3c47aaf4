/*
 * Checks that coin sums outside the int range stop at its nearest end instead of wrapping around.
 */
using PicQuiz.Game.content;

namespace PicQuiz.Game.Tests.Spine;

public sealed class CoinMathTests
{
    [Theory]
    [InlineData(20, 5, 25)]
    [InlineData(int.MaxValue - 2, 10, int.MaxValue)] // a huge reward no longer wraps to a negative balance
    [InlineData(3, -10, -7)]
    public void Adding_coins_stops_at_the_ends_of_the_range(int balance, int amount, int expected) =>
        Assert.Equal(expected, CoinMath.Add(balance, amount));

    /// <summary>
    /// Subtracting int.MinValue from 5 would give 2147483653, which is above int.MaxValue. Negating
    /// the price first would overflow, since int.MinValue has no positive counterpart.
    /// </summary>
    [Theory]
    [InlineData(20, 8, 12)]
    [InlineData(5, int.MinValue, int.MaxValue)]
    [InlineData(int.MinValue + 1, 5, int.MinValue)]
    public void Spending_coins_stops_at_the_ends_of_the_range(int balance, int price, int expected) =>
        Assert.Equal(expected, CoinMath.Subtract(balance, price));
}

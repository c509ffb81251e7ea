using Clearfield.Game.Builders;

namespace Clearfield.Tests.Game.Builders;

/// <summary>A bill's turn is the same to the bit as the plain remainder would make it.</summary>
public class SpinnerTests
{
    [Theory]
    [InlineData(0.0)]
    [InlineData(359.99999999999994)]
    [InlineData(360.0)]
    [InlineData(720.0000000000001)]
    [InlineData(1e-300)]
    [InlineData(-45.5)]
    [InlineData(5e12)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void Wrap_matches_the_remainder_at_the_edges(double x) => Same(x);

    [Fact]
    public void Wrap_matches_the_remainder_over_hours_of_game_clock()
    {
        var random = new Random(7);
        for (int i = 0; i < 200_000; i++)
        {
            // Clock times over a long game at the bill's speed, and the doubles right round whole turns.
            double x = random.NextDouble() * 4e7;
            Same(x);
            double turn = 360.0 * Math.Floor(x / 360.0);
            Same(turn);
            Same(Math.BitDecrement(turn));
            Same(Math.BitIncrement(turn));
        }
    }

    private static void Same(double x) =>
        Assert.Equal(BitConverter.DoubleToInt64Bits(x % 360.0), BitConverter.DoubleToInt64Bits(Spinner.Wrap360(x)));
}

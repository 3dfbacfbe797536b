/*
 * Tests curve evaluation between keys, past the last key and with no keys at all.
 */
namespace Kovel.Tests.Assets;

public sealed class CurveTests
{
    /// <summary>
    /// The line rises by 2 per unit of time. At 1.25, Loop evaluates 0.25 and gives 0.5, while
    /// PingPong runs back to 0.75 and gives 1.5.
    /// </summary>
    [Theory]
    [InlineData(CurveWrap.Clamp, 1.5f, 2f)]
    [InlineData(CurveWrap.Loop, 1.25f, 0.5f)]
    [InlineData(CurveWrap.PingPong, 1.25f, 1.5f)]
    [InlineData(CurveWrap.Clamp, 0.5f, 1f)]
    public void Linear_curve_with_wrap_modes(CurveWrap post, float time, float expected)
    {
        var c = Curve.Linear(0, 0, 1, 2);
        c.PostWrap = post;
        Assert.Equal(expected, c.Evaluate(time), 4);
    }

    [Fact]
    public void Flat_tangents_ease_in_and_out()
    {
        var c = new Curve(new CurveKey(0, 0), new CurveKey(1, 1));
        Assert.Equal(0.5f, c.Evaluate(0.5f), 4);
        // Flat ends give 3t² - 2t³, about 0.028 at 0.1.
        Assert.True(c.Evaluate(0.1f) < 0.1f);
        Assert.Equal(0f, new Curve().Evaluate(3));
    }

    [Fact]
    public void Infinite_tangents_hold_the_value_until_the_next_key()
    {
        var c = new Curve(new CurveKey(0, 0, 0, float.PositiveInfinity), new CurveKey(1, 1));
        Assert.Equal(0f, c.Evaluate(0.9f));
        Assert.Equal(1f, c.Evaluate(1f));
    }
}

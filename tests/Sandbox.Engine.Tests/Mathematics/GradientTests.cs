/*
 * Checks how a gradient blends colour and alpha, which have separate key lists, and what it
 * returns outside the keys or without any. Further tests cover keys given out of order, keys
 * edited in place, and deep copies that must not see such edits.
 */
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;

namespace Sandbox.Engine.Tests.Mathematics;

public class GradientTests
{
    static Gradient RedToBlueFading() => new(
        [new GradientColorKey(Color.Red, 0f), new GradientColorKey(Color.Blue, 1f)],
        [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);

    static void Near(Color e, Color a) => Assert.True(
        MathF.Abs(e.R - a.R) < 1e-5f && MathF.Abs(e.G - a.G) < 1e-5f && MathF.Abs(e.B - a.B) < 1e-5f && MathF.Abs(e.A - a.A) < 1e-5f,
        $"expected {e}, got {a}");

    /// <summary>
    /// At 0.25 a quarter of the way is done: red 0.75, blue 0.25, alpha 0.75. Times beyond the ends
    /// hold the end keys, and NaN counts as the start.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f, 0f, 1f)]
    [InlineData(0f, 1f, 0f, 1f)]
    [InlineData(0.25f, 0.75f, 0.25f, 0.75f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(3f, 0f, 1f, 0f)]
    [InlineData(float.NaN, 1f, 0f, 1f)]
    public void Blends_linearly_and_holds_the_ends(float t, float r, float b, float a)
        => Near(new Color(r, 0f, b, a), RedToBlueFading().Evaluate(t));

    [Fact]
    public void Without_keys_it_is_white_and_opaque()
    {
        Near(Color.White, new Gradient().Evaluate(0.3f));
        // With only one list filled, the other falls back on its own: no colour keys means white,
        // no alpha keys means opaque.
        Near(new Color(1, 1, 1, 0.5f), new Gradient { AlphaKeys = [new GradientAlphaKey(0.5f, 0f)] }.Evaluate(0.9f));
        // The colour key's own alpha of 0 must be ignored, since alpha comes only from the alpha
        // keys.
        Near(new Color(0, 1, 0, 1), new Gradient { ColorKeys = [new GradientColorKey(new Color(0, 1, 0, 0), 0.5f)] }.Evaluate(0f));
    }

    /// <summary>
    /// Red climbs from 0 to 1 at time 0.5 and falls back to 0 at time 1, so 0.1 gives 0.1 / 0.5 =
    /// 0.2 and 0.95 gives 0.05 / 0.5 = 0.1.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.2f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0.75f, 0.5f)]
    [InlineData(0.95f, 0.1f)]
    public void Three_keys_in_any_order(float t, float red)
    {
        var sorted = new Gradient { ColorKeys = [new(Color.Black, 0f), new(Color.Red, 0.5f), new(Color.Black, 1f)] };
        var shuffled = new Gradient { ColorKeys = [new(Color.Black, 1f), new(Color.Black, 0f), new(Color.Red, 0.5f)] };
        Approx.Equal(red, sorted.Evaluate(t).R);
        Approx.Equal(red, shuffled.Evaluate(t).R);
    }

    [Fact]
    public void Alpha_keys_can_be_rewritten_in_place_and_clones_keep_their_own()
    {
        var g = RedToBlueFading();
        var copy = Cloner.DeepCopy(g);
        // Changes a key without assigning AlphaKeys again, so Evaluate must read the live keys.
        // The copy was taken before this and must still end at 0.
        g.AlphaKeys[1].Alpha = 1f;
        Assert.Equal(1f, g.Evaluate(1f).A);
        Assert.Equal(0f, copy.Evaluate(1f).A);
    }
}

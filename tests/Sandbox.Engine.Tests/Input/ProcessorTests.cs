/*
 * Pins down how processor text is parsed and what each processor does to a value. Valid text is
 * parsed and applied to one vector, bad text must raise a FormatException with a telling message,
 * and a list of processors must run in sequence. Scalar cases carry their value in X and pass
 * false for isVector.
 */
using System.Numerics;
using Sandbox.Engine.Input;

namespace Sandbox.Engine.Tests.Input;

public class ProcessorTests
{
    /// <summary>
    /// Columns are the text, input x and y, whether the input is a vector, then expected x and y.
    /// For deadzone(0.2,0.8), 0.5 becomes (0.5 - 0.2) / (0.8 - 0.2) = 0.5. For
    /// stickDeadzone(0.2,1), (0, 0.6) has length 0.6, which becomes (0.6 - 0.2) / 0.8 = 0.5 along
    /// the same direction.
    /// </summary>
    [Theory]
    [InlineData("invert", 0.5f, 0f, false, -0.5f, 0f)]
    [InlineData("invert", 0.5f, 0.25f, true, -0.5f, -0.25f)]
    [InlineData("invert2", 0.5f, -0.25f, true, -0.5f, 0.25f)]
    [InlineData("invertVector2", 0.5f, -0.25f, true, -0.5f, 0.25f)]
    [InlineData("scale(3)", 0.5f, 0f, false, 1.5f, 0f)]
    [InlineData("scale2(2,-1)", 0.5f, 0.25f, true, 1f, -0.25f)]
    [InlineData("scaleVector2(2,-1)", 0.5f, 0.25f, true, 1f, -0.25f)]
    [InlineData("clamp(-0.5,0.5)", 0.9f, 0f, false, 0.5f, 0f)]
    [InlineData("clamp(-0.5,0.5)", -0.9f, 0.7f, true, -0.5f, 0.5f)]
    [InlineData("normalise(0,2)", 1f, 0f, false, 0.5f, 0f)]
    [InlineData("normalize(-1,1)", 0f, 0f, false, 0.5f, 0f)]
    // dead zone: below min 0, above max 1, rescaled between, sign kept
    [InlineData("deadzone(0.2,0.8)", 0.1f, 0f, false, 0f, 0f)]
    [InlineData("deadzone(0.2,0.8)", 0.2f, 0f, false, 0f, 0f)]
    [InlineData("deadzone(0.2,0.8)", 0.5f, 0f, false, 0.5f, 0f)]
    [InlineData("deadzone(0.2,0.8)", -0.5f, 0f, false, -0.5f, 0f)]
    [InlineData("deadzone(0.2,0.8)", 0.9f, 0f, false, 1f, 0f)]
    [InlineData("deadzone(0.2,0.8)", -0.95f, 0f, false, -1f, 0f)]
    [InlineData("axisDeadzone(0.2,0.8)", 0.5f, 0f, false, 0.5f, 0f)]
    [InlineData("deadzone(0.2,0.8)", 0.5f, 0.1f, true, 0.5f, 0f)] // per component on a vector
    [InlineData("deadzone", 0.1f, 0f, false, 0f, 0f)]             // default 0.125..0.925
    // radial dead zone works on the length and keeps the direction
    [InlineData("radialDeadzone(0.2,1)", 0.1f, 0.1f, true, 0f, 0f)]
    [InlineData("radialDeadzone(0,0.5)", 0.6f, 0.8f, true, 0.6f, 0.8f)]
    [InlineData("stickDeadzone(0.2,1)", 0f, 0.6f, true, 0f, 0.5f)]
    [InlineData("radialDeadzone(0.2,1)", -0.6f, 0f, false, -0.5f, 0f)]
    public void Processor_shapes_the_value(string text, float x, float y, bool isVector, float ex, float ey)
    {
        var v = Processor.Parse(text).Apply(new Vector2(x, y), isVector);
        VecAssert.Near(new Vector2(ex, ey), v);
    }

    [Theory]
    [InlineData("wobble(1)", "unknown processor 'wobble'")]
    [InlineData("scale(x)", "bad number 'x'")]
    [InlineData("clamp(1)", "takes 2 arguments")]
    [InlineData("clamp(1,0)", "min above max")]
    [InlineData("normalise(1,1)", "min different from max")]
    [InlineData("deadzone(0.5,0.2)", "0 <= min < max")]
    [InlineData("scale(2", "closing parenthesis")]
    [InlineData("invert(1)", "takes 0 arguments")]
    public void Bad_processor_text_is_rejected(string text, string fragment)
    {
        var e = Assert.Throws<FormatException>(() => Processor.Parse(text));
        // Matches a case-sensitive part of the message, so the wording around the fragment can
        // change freely.
        Assert.Contains(fragment, e.Message);
    }

    [Fact]
    public void Processors_apply_in_order()
    {
        var list = new[] { Processor.Parse("scale(2)"), Processor.Parse("clamp(0,1)") };
        // Scaling first gives 1.6, which the clamp cuts to 1. In the reversed list the clamp
        // leaves 0.8 alone and scaling then gives 1.6, beyond the clamp's maximum.
        Assert.Equal(1f, Processor.ApplyAll(list, new Vector2(0.8f, 0), false).X);
        var reversed = new[] { list[1], list[0] };
        Assert.Equal(1.6f, Processor.ApplyAll(reversed, new Vector2(0.8f, 0), false).X, 5);
    }
}

using Talven.Engine;

namespace Talven.Tests.Engine.Animation;

public class CurveAndGradientTests
{
    public static TheoryData<string, float, float> LinearAndWrapped => new()
    {
        // case, time, expected value of a 0→10 line over 0..2 s
        { "start", 0f, 0f },
        { "middle", 1f, 5f },
        { "end", 2f, 10f },
        { "held before", -1f, 0f },
        { "held after", 5f, 10f },
    };

    [Theory]
    [MemberData(nameof(LinearAndWrapped))]
    public void LinearCurve(string @case, float time, float expected)
    {
        var c = AnimationCurve.Linear(0f, 0f, 2f, 10f);
        Assert.True(MathF.Abs(expected - c.Evaluate(time)) < 1e-4f, @case);
    }

    [Fact]
    public void WrapModesRepeatOrBounceOutsideTheKeys()
    {
        var c = AnimationCurve.Linear(0f, 0f, 2f, 10f);
        c.PostWrapMode = WrapMode.Loop;
        MathAssert.Near(2.5f, c.Evaluate(2.5f));
        c.PostWrapMode = WrapMode.PingPong;
        MathAssert.Near(7.5f, c.Evaluate(2.5f));
        c.PreWrapMode = WrapMode.Loop;
        MathAssert.Near(7.5f, c.Evaluate(-0.5f));
    }

    [Fact]
    public void TangentsShapeTheSegment()
    {
        var ease = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        MathAssert.Near(0.5f, ease.Evaluate(0.5f));
        MathAssert.Near(0.15625f, ease.Evaluate(0.25f)); // 3s² − 2s³
        var step = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 3f));
        Assert.Equal(1f, step.Evaluate(0.99f));
        Assert.Equal(3f, step.Evaluate(1f));
        // Hermite with slopes: a key leaving at slope 2 overshoots a flat end key.
        var overshoot = new AnimationCurve(new Keyframe(0f, 0f, 0f, 4f), new Keyframe(1f, 1f));
        Assert.True(overshoot.Evaluate(0.5f) > 0.5f);
    }

    [Fact]
    public void KeysStaySortedAndAddedKeysGetSmoothTangents()
    {
        var c = new AnimationCurve(new Keyframe(2f, 4f), new Keyframe(0f, 0f));
        Assert.Equal(new[] { 0f, 2f }, c.Keys.Select(k => k.Time));
        int i = c.AddKey(1f, 1f);
        Assert.Equal(1, i);
        MathAssert.Near(2f, c[1].InTangent); // (4 − 0) / (2 − 0)
        Assert.Equal(-1, c.AddKey(1f, 7f)); // a key already sits there
        c.RemoveKey(1);
        Assert.Equal(2, c.Length);
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
    }

    [Fact]
    public void GradientBlendsColourAndAlphaApart()
    {
        var g = new Gradient();
        g.SetKeys(
            new[] { new GradientColorKey(Color.Red, 0f), new GradientColorKey(Color.Blue, 1f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 0.5f) });
        var mid = g.Evaluate(0.5f);
        MathAssert.Near(0.5f, mid.R);
        MathAssert.Near(0.5f, mid.B);
        MathAssert.Near(0f, mid.A);
        MathAssert.Near(0.5f, g.Evaluate(0.25f).A);
        Assert.Equal(Color.Blue, g.Evaluate(2f) with { A = 1f });

        g.Mode = GradientMode.Fixed;
        Assert.Equal(Color.Blue.B, g.Evaluate(0.3f).B);
        Assert.Throws<ArgumentException>(() => g.ColorKeys = Array.Empty<GradientColorKey>());
        Assert.Equal(Color.White, new Gradient().Evaluate(0.7f));
    }
}

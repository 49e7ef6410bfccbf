using System.Numerics;
using Talven.Engine;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Engine.Tweening;

public class TweenTests : EngineTestBase
{
    // Headless frames last 1/60 s, so 60 frames are one second.
    private const int Second = 60;

    public static TheoryData<Ease, float, float> EaseTable => new()
    {
        { Ease.Linear, 0.25f, 0.25f },
        { Ease.InQuad, 0.5f, 0.25f },
        { Ease.OutQuad, 0.5f, 0.75f },
        { Ease.InOutSine, 0.25f, (1f - MathF.Cos(MathF.PI / 4f)) / 2f },
        { Ease.InOutQuart, 0.25f, 8f * MathF.Pow(0.25f, 4f) },
        { Ease.OutQuart, 0.5f, 1f - 0.0625f },
        { Ease.OutBounce, 1f, 1f },
        { Ease.InBack, 0.2f, 2.70158f * 0.008f - 1.70158f * 0.04f },
        { Ease.OutElastic, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(EaseTable))]
    public void NamedEases(Ease ease, float t, float expected) => MathAssert.Near(expected, Easing.Evaluate(ease, t));

    [Fact]
    public void EveryEaseRunsFromZeroToOne()
    {
        foreach (Ease e in Enum.GetValues<Ease>())
        {
            MathAssert.Near(0f, Easing.Evaluate(e, 0f), 1e-4f);
            MathAssert.Near(1f, Easing.Evaluate(e, 1f), 1e-4f);
        }
    }

    [Fact]
    public void FloatTweenAfterADelayWithUpdatesAndOneCompletion()
    {
        float value = 2f;
        int updates = 0, completes = 0, kills = 0;
        var tween = Tweens.To(() => value, v => value = v, 12f, 1f).SetEase(Ease.Linear).SetDelay(0.5f)
            .OnUpdate(() => updates++).OnComplete(() => completes++).OnKill(() => kills++);

        Host.Step(Second / 2 - 1);
        Assert.Equal(2f, value);
        Assert.Equal(0, updates);
        Host.Step();
        Host.Step(Second / 2);
        MathAssert.Near(7f, value, 1e-3f);
        Host.Step(Second);
        Assert.Equal(12f, value);
        Assert.Equal(1, completes);
        Assert.Equal(1, kills);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive);
        Assert.True(updates >= Second - 1);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void StartValueIsTakenWhenTheTweenStarts()
    {
        var so = new SceneObject("Box");
        var tween = so.Transform.TweenLocalScale(new Vector3(2, 2, 2), 1f).SetDelay(1f);
        so.Transform.LocalScale = new Vector3(0, 0, 0); // changed before the delay ends
        Host.Step(Second + Second / 2);
        Assert.Equal(Vector3.Zero, ((ValueTween<Vector3>)tween).StartValue);
        Assert.True(so.Transform.LocalScale.X is > 0.9f and < 2f);
    }

    [Fact]
    public void ColourAndVectorTweensWithYoyoLoops()
    {
        var colour = Color.Black;
        var colourTween = Tweens.To(() => colour, c => colour = c, Color.White, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        var v = Vector2.Zero;
        Tweens.To(() => v, x => v = x, new Vector2(4, 8), 0.5f).SetEase(Ease.Linear);

        Host.Step(Second / 4);
        MathAssert.Near(0.25f, colour.R, 1e-3f);
        MathAssert.Near(new Vector2(2, 4), v, 1e-3f);
        Host.Step(Second);
        MathAssert.Near(0.75f, colour.R, 1e-3f); // on the way back
        Host.Step(Second);
        Assert.Equal(Color.Black, colour); // two yoyo loops end where they began
        Assert.True(colourTween.IsComplete);
    }

    [Fact]
    public void InfiniteLoopsRunUntilKilled()
    {
        float x = 0f;
        var t = Tweens.To(() => x, v => x = v, 1f, 0.5f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        Host.Step(10 * Second);
        Assert.True(t.IsActive);
        t.Kill();
        float held = x;
        Host.Step(10);
        Assert.Equal(held, x);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void KillByTargetOrIdAndKillWithComplete()
    {
        var so = new SceneObject("Box");
        so.Transform.TweenLocalPosition(new Vector3(5, 0, 0), 1f);
        float f = 0f;
        Tweens.To(() => f, v => f = v, 1f, 1f).SetId("fade");
        Host.Step(5);
        Assert.True(Tweens.IsTweening(so.Transform));
        Assert.Equal(1, Tweens.Kill(so.Transform));
        Assert.False(Tweens.IsTweening(so.Transform));
        Assert.Equal(1, Tweens.Kill("fade", complete: true));
        Assert.Equal(1f, f);
        Assert.Equal(0, Tweens.Kill("fade"));
    }

    [Fact]
    public void DestroyedTargetStopsTheTweenQuietly()
    {
        var so = new SceneObject("Box");
        int completes = 0;
        so.Transform.TweenPosition(new Vector3(5, 0, 0), 1f).OnComplete(() => completes++);
        var logged = new List<string>();
        Log.MessageReceived += (m, _, _) => logged.Add(m);
        Host.Step(5);
        EngineObject.Destroy(so);
        Host.Step(2 * Second);
        Assert.Equal(0, completes);
        Assert.Empty(logged);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Equal(0, Tweens.Kill(so.Transform)); // killing it again is harmless
    }

    [Fact]
    public void ThrowingSetterIsLoggedAndEndsOnlyThatTween()
    {
        float ok = 0f;
        Tweens.To(() => 0f, _ => throw new InvalidOperationException("bad setter"), 1f, 1f);
        Tweens.To(() => ok, v => ok = v, 1f, 1f);
        var logged = new List<string>();
        Log.MessageReceived += (m, _, _) => logged.Add(m);
        Host.Step(2 * Second);
        Assert.Contains(logged, m => m.Contains("bad setter"));
        Assert.Single(logged, m => m.Contains("bad setter"));
        Assert.Equal(1f, ok);
    }

    [Fact]
    public void UnscaledTweensIgnoreThePause()
    {
        float scaled = 0f, unscaled = 0f;
        Tweens.To(() => scaled, v => scaled = v, 1f, 1f);
        Tweens.To(() => unscaled, v => unscaled = v, 1f, 1f).SetUpdate(unscaledTime: true);
        Time.TimeScale = 0f;
        Host.Step(2 * Second);
        Assert.Equal(0f, scaled);
        Assert.Equal(1f, unscaled);
    }

    [Fact]
    public void SequenceAppendsJoinsInsertsAndCallsBack()
    {
        float a = 0f, b = 0f, c = 0f;
        var calls = new List<string>();
        var seq = Tweens.Sequence()
            .Append(Tweens.To(() => a, v => a = v, 1f, 1f).SetEase(Ease.Linear))
            .Join(Tweens.To(() => b, v => b = v, 2f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => calls.Add($"after first a={a}"))
            .AppendInterval(0.5f)
            .Append(Tweens.To(() => c, v => c = v, 3f, 1f).SetEase(Ease.Linear));
        seq.OnComplete(() => calls.Add("done"));
        Assert.Equal(2.5f, seq.Duration);

        Host.Step(Second / 2);
        MathAssert.Near(0.5f, a, 1e-3f);
        MathAssert.Near(2f, b, 1e-3f);
        Host.Step(Second);
        Assert.Equal(new[] { "after first a=1" }, calls);
        Assert.Equal(0f, c);
        Host.Step(Second / 2);
        MathAssert.Near(1.5f, c, 1e-3f);
        Host.Step(Second);
        Assert.Equal(3f, c);
        Assert.Equal(new[] { "after first a=1", "done" }, calls);
        Assert.Throws<InvalidOperationException>(() => seq.Append(Tweens.To(() => a, v => a = v, 0f, 1f)));
    }

    [Fact]
    public void BadSettingsAreRefused()
    {
        float x = 0f;
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.To(() => x, v => x = v, 1f, -1f));
        var t = Tweens.To(() => x, v => x = v, 1f, 1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetLoops(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetDelay(float.NaN));
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(Tweens.To(() => x, v => x = v, 1f, 1f).SetLoops(-1)));
    }
}

using System.Numerics;
using Talven.Engine;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Engine.Animation;

public class AnimatorTests : EngineTestBase
{
    private static AnimationClip Slide(string name, float to, WrapMode wrap = WrapMode.Default)
    {
        var c = new AnimationClip(name) { WrapMode = wrap };
        c.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, 1, to));
        return c;
    }

    private static (Animator Animator, AnimatorController Controller) Build()
    {
        var ctl = new AnimatorController();
        ctl.AddParameter("Open", AnimatorControllerParameterType.Trigger);
        ctl.AddParameter("Speed", AnimatorControllerParameterType.Float);
        var idle = ctl.AddState("Idle", Slide("idle", 1f, WrapMode.Loop));
        var open = ctl.AddState("Open", Slide("open", 10f));
        var fast = ctl.AddState("Fast", Slide("fast", -5f));
        idle.AddTransition(open).When(AnimatorConditionMode.If, "Open");
        open.AddTransition(idle).HasExitTime = true;
        ctl.AddAnyStateTransition(fast).When(AnimatorConditionMode.Greater, "Speed", 2f);
        var so = new SceneObject("Door");
        var animator = so.AddComponent<Animator>();
        animator.Controller = ctl;
        return (animator, ctl);
    }

    [Fact]
    public void TriggerMovesToTheStateOnceAndExitTimeReturns()
    {
        var (animator, _) = Build();
        Host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).Loop);

        animator.SetTrigger("Open");
        Host.Step();
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Open"));
        Assert.True(info.IsName("Base Layer.Open"));
        Assert.Equal(Animator.StringToHash("Open"), info.ShortNameHash);
        Assert.False(animator.GetBool("Open") /* the trigger was used up */);

        Host.Step(30); // half of the one-second clip
        MathAssert.Near(0.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 0.02f);
        MathAssert.Near(5f, animator.Transform.LocalPosition.X, 0.2f);

        Host.RunUntil(() => animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"), 120);
    }

    [Fact]
    public void AnyStateConditionAndPlayByNameOrHash()
    {
        var (animator, _) = Build();
        animator.SetFloat("Speed", 3f);
        Host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Fast"));

        animator.SetFloat("Speed", 0f);
        animator.Play("Open", 0, 0.5f);
        MathAssert.Near(5f, animator.Transform.LocalPosition.X, 1e-3f); // sampled at once
        animator.Play(Animator.StringToHash("Idle"));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.GetCurrentAnimatorStateInfo(1));
    }

    [Fact]
    public void TransitionWithDurationBlends()
    {
        var ctl = new AnimatorController();
        ctl.AddParameter("Go", AnimatorControllerParameterType.Bool);
        var a = ctl.AddState("A", Slide("a", 0f));
        var b = ctl.AddState("B", new AnimationClip("b"));
        b.Clip!.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Constant(0, 1, 10f));
        a.AddTransition(b).When(AnimatorConditionMode.If, "Go").Duration = 0.5f;
        var animator = new SceneObject("X").AddComponent<Animator>();
        animator.Controller = ctl;
        animator.SetBool("Go", true);
        animator.Update(0.1f);
        Assert.True(animator.IsInTransition(0));
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("B"));
        animator.Update(0.25f);
        MathAssert.Near(5f, animator.Transform.LocalPosition.X, 1e-3f); // halfway through the blend
        animator.Update(0.3f);
        Assert.False(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("B"));
        Assert.True(animator.GetBool("Go")); // bools stay set, unlike triggers
    }

    [Fact]
    public void UnknownParametersAndWrongTypesWarnAndChangeNothing()
    {
        var (animator, _) = Build();
        var warnings = new List<string>();
        Log.MessageReceived += (m, _, t) => { if (t == LogType.Warning) warnings.Add(m); };
        animator.SetBool("Nope", true);
        animator.SetBool("Speed", true);
        Assert.Equal(0f, animator.GetFloat("Speed"));
        Assert.Equal(2, warnings.Count);
        Assert.Contains("[Animator]", warnings[0]);
    }

    [Fact]
    public void HashIsTheCrc32OfTheName()
    {
        Assert.Equal(unchecked((int)0xCBF43926u), Animator.StringToHash("123456789"));
        Assert.Equal(0, Animator.StringToHash(""));
    }
}

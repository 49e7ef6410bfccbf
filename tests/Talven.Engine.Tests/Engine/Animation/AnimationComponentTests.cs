using System.Numerics;
using Talven.Engine;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Engine.Animation;

public class AnimationComponentTests : EngineTestBase
{
    /// <summary>A material stand-in: named floats and colours.</summary>
    private sealed class FakeMaterial : Component, IAnimatablePropertyTarget
    {
        public readonly Dictionary<string, float> Floats = new();
        public readonly Dictionary<string, Color> Colors = new();

        public float GetFloat(string name) => Floats.GetValueOrDefault(name);
        public void SetFloat(string name, float value) => Floats[name] = value;
        public Color GetColor(string name) => Colors.GetValueOrDefault(name, Color.White);
        public void SetColor(string name, Color value) => Colors[name] = value;
    }

    /// <summary>
    /// Two seconds: the root slides 0 → 4 on X (linear), the child "Arm" turns 0 → 90° about Y
    /// (linear Euler), grows 1 → 3 in Y scale, and the material colour's red fades 1 → 0.
    /// </summary>
    private static AnimationClip Clip()
    {
        var clip = new AnimationClip("Wave");
        clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, 2, 4));
        clip.SetCurve("Arm", typeof(Transform), "localEulerAngles.y", AnimationCurve.Linear(0, 0, 2, 90));
        clip.SetCurve("Arm", typeof(Transform), "m_LocalScale.y", AnimationCurve.Linear(0, 1, 2, 3));
        clip.SetCurve("Arm", typeof(FakeMaterial), "material._Color.r", AnimationCurve.Linear(0, 1, 2, 0));
        clip.SetCurve("Arm", typeof(FakeMaterial), "material._Glossiness", AnimationCurve.Linear(0, 0, 2, 1));
        return clip;
    }

    private static (SceneObject Root, Transform Arm, FakeMaterial Material) Rig()
    {
        var root = new SceneObject("Root");
        root.Transform.LocalPosition = new Vector3(0, 5, 0);
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(root.Transform, false);
        var material = arm.AddComponent<FakeMaterial>();
        material.Colors["_Color"] = new Color(1, 0.5f, 0.25f, 1);
        return (root, arm.Transform, material);
    }

    public static TheoryData<float, float, float, float, float> Poses => new()
    {
        // time, root x, arm yaw, arm scale y, red
        { 0f, 0f, 0f, 1f, 1f },
        { 0.5f, 1f, 22.5f, 1.5f, 0.75f },
        { 1f, 2f, 45f, 2f, 0.5f },
        { 2f, 4f, 90f, 3f, 0f },
        { 3f, 4f, 90f, 3f, 0f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void SampledPosesMatchTheTable(float time, float x, float yaw, float scaleY, float red)
    {
        var (root, arm, material) = Rig();
        Clip().SampleAnimation(root, time);
        MathAssert.Near(new Vector3(x, 5, 0), root.Transform.LocalPosition); // y is not animated and stays
        MathAssert.SameAngle(yaw, arm.LocalEulerAngles.Y);
        MathAssert.Near(new Vector3(1, scaleY, 1), arm.LocalScale);
        var c = material.Colors["_Color"];
        MathAssert.Near(red, c.R);
        MathAssert.Near(0.5f, c.G); // channels the clip leaves alone keep their value
        MathAssert.Near(Math.Min(time, 2f) / 2f, material.Floats["_Glossiness"]);
    }

    [Fact]
    public void DefaultClipPlaysOnStartAndOnceStopsAndRewinds()
    {
        var (root, _, _) = Rig();
        var anim = root.AddComponent<Talven.Engine.Animation>();
        anim.Clip = Clip();
        Assert.False(anim.IsPlaying);
        Host.Step();
        Assert.True(anim.IsPlaying);
        var state = anim["Wave"]!;
        Assert.Equal(2f, state.Length);

        Host.RunUntil(() => !anim.IsPlaying, 200);
        MathAssert.Near(4f, root.Transform.LocalPosition.X); // the last frame was sampled
        Assert.Equal(0f, state.Time);
        Assert.False(anim.IsStatePlaying("Wave"));
    }

    public static TheoryData<WrapMode, float, float> Wrapped => new()
    {
        // wrap mode, seconds played, expected root x
        { WrapMode.Loop, 2.5f, 1f },
        { WrapMode.PingPong, 2.5f, 3f },
        { WrapMode.ClampForever, 2.5f, 4f },
    };

    [Theory]
    [MemberData(nameof(Wrapped))]
    public void WrapModesShapeTheTimeline(WrapMode mode, float seconds, float x)
    {
        var (root, _, _) = Rig();
        var anim = root.AddComponent<Talven.Engine.Animation>();
        anim.PlayAutomatically = false;
        var state = anim.AddClip(Clip(), "Wave");
        anim.WrapMode = mode;
        Assert.True(anim.Play("Wave"));
        state.Time = seconds; // jump, then sample
        anim.Sample();
        MathAssert.Near(x, root.Transform.LocalPosition.X, 1e-3f);
        Assert.True(anim.IsPlaying);
        MathAssert.Near(seconds / 2f, state.NormalizedTime);
    }

    [Fact]
    public void SpeedNormalisedTimeStopAndUnknownNames()
    {
        var (root, _, _) = Rig();
        var anim = root.AddComponent<Talven.Engine.Animation>();
        anim.PlayAutomatically = false;
        var wave = anim.AddClip(Clip(), "Wave");
        var other = anim.AddClip(new AnimationClip("Idle"), "Idle");
        wave.Speed = 2f;
        anim.Play("Wave");
        Host.Step(30); // half a second at double speed
        MathAssert.Near(0.5f, wave.NormalizedTime, 1e-3f);
        MathAssert.Near(2f, root.Transform.LocalPosition.X, 1e-2f);

        anim.Play("Idle");
        Assert.False(wave.Enabled);
        Assert.True(other.Enabled);
        anim.Play("Wave"); // resumes where it stopped, as it was not rewound
        MathAssert.Near(0.5f, wave.NormalizedTime, 1e-3f);

        anim.Stop();
        Assert.False(anim.IsPlaying);
        Assert.Equal(0f, wave.Time);
        Assert.False(anim.Play("Missing"));
        anim.RemoveClip("Idle");
        Assert.Equal(1, anim.GetClipCount());
        Assert.Null(anim["Idle"]);
    }

    [Fact]
    public void CurvesAreCheckedWhenSet()
    {
        var clip = new AnimationClip();
        Assert.Throws<ArgumentException>(() => clip.SetCurve("", typeof(Transform), "localPosition.q", AnimationCurve.Linear(0, 0, 1, 1)));
        Assert.Throws<ArgumentException>(() => clip.SetCurve("", typeof(SceneObject), "x", AnimationCurve.Linear(0, 0, 1, 1)));
        clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, 3, 1));
        Assert.Equal(3f, clip.Length);
        clip.SetCurve("", typeof(Transform), "localPosition.x", null);
        Assert.True(clip.Empty);
    }

    [Fact]
    public void MissingPathsAreSkippedAndQuaternionCurvesNormalise()
    {
        var root = new SceneObject("Root");
        var clip = new AnimationClip();
        clip.SetCurve("Nowhere", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, 1, 1));
        var half = MathF.Sqrt(0.5f);
        clip.SetCurve("", typeof(Transform), "localRotation.y", AnimationCurve.Constant(0, 1, half * 2));
        clip.SetCurve("", typeof(Transform), "localRotation.w", AnimationCurve.Constant(0, 1, half * 2));
        clip.SampleAnimation(root, 0.5f);
        MathAssert.SameRotation(Mathx.FromEuler(0, 90, 0), root.Transform.LocalRotation);
    }
}

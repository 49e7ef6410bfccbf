/*
 * Tests how a material action changes a renderer's material: at once, over time, in loops, by
 * progress and silently with a rollback. The constructor gives the Housing a black material named
 * Steel, and most actions come from Green_, whose target is full green, so the green channel reads
 * directly as the fraction of the change that is done. Run sends an action through the fixture,
 * and stepping the host advances the timed ones. As the expected values show, a timed change
 * counts one frame more than the steps taken since its start.
 */
using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Player;
using Talven.Procedures.Runtime;
using SurfaceType = Talven.Common.Procedures.SurfaceType;
using WrapMode = Talven.Common.Procedures.ConfigurationAction.WrapMode;

namespace Talven.Tests.Procedures.Runtime.Actions;

public sealed class MaterialActionTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly MediaActionFixture _f = new();
    private readonly Renderer _renderer;

    public MaterialActionTests()
    {
        var housing = _f.Target("Housing");
        _renderer = housing.GetComponent<Renderer>()!;
        // Black with full alpha is the known start: green runs from 0 to 1, and metallic from 0 to
        // its target.
        _renderer.SharedMaterial = new Material(Shader.Find("Universal Render Pipeline/Lit")!) { Name = "Steel", Color = new Color(0, 0, 0, 1) };
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Read from the renderer on each use, so the checks follow the slot even if an action puts
    /// another material in it.
    /// </summary>
    private Material Slot => _renderer.SharedMaterial!;

    private float Green => Slot.GetColor("_BaseColor").G;

    private MaterialConfigurationHandler Run(MaterialConfigurationAction action, CancellationToken quickly = default, bool useProgress = false)
    {
        // Overwrites the action's target, so tests that need another object call the fixture
        // directly.
        action.Target = "Housing";
        return _f.Invoke<MaterialConfigurationHandler>(action, quickly, useProgress);
    }

    /// <summary>
    /// The byte 255 becomes 1 in the material's colour. Metallic is changed along with it, which
    /// shows that a change drives several values in step.
    /// </summary>
    private static MaterialConfigurationAction Green_(float? duration = null, WrapMode mode = WrapMode.Once) =>
        new() { BaseColor = new Color32(0, 255, 0, 255), Duration = duration, Mode = mode, Metallic = 0.8f };

    [Fact]
    public void Without_a_duration_the_target_values_apply_at_once_and_the_controller_goes()
    {
        var handler = Run(Green_());
        Assert.True(MediaActionFixture.Outcome(handler));
        Assert.Equal(1f, Green);
        Assert.Equal(0.8f, Slot.GetFloat("_Metallic"), 4);
        Assert.Equal("Steel", Slot.Name);
        // The values are already final here; the extra frame is for the controller, which is
        // removed after the action has completed.
        _f.Host.Step();
        Assert.Null(_renderer.GetComponent<MaterialController>());
    }

    [Fact]
    public void A_timed_change_runs_linearly_over_its_duration()
    {
        var handler = Run(Green_(1f));
        // With the frame of the start this makes 30 of 60, so green is at 0.5 and metallic at half
        // of 0.8.
        _f.Host.Step(29);
        Assert.Equal(0.5f, Green, 2);
        Assert.Equal(0.4f, Slot.GetFloat("_Metallic"), 2);
        _f.Host.RunUntil(() => handler.CompletedTask!.IsCompleted, 40);
        Assert.Equal(1f, Green);
    }

    // Passes that wrap add their frame times in floats: values are compared to within two frames.
    [Theory]
    [InlineData(WrapMode.PingPong, 0.5f, 0.25f)]
    [InlineData(WrapMode.Loop, 0.5f, 0.75f)]
    public void Ping_pong_goes_back_in_the_next_pass_and_loop_starts_again(WrapMode mode, float atHalf, float atSecondPassHalfAndQuarter)
    {
        var handler = Run(Green_(2f, mode));
        _f.Host.Step(59);
        Assert.Equal(atHalf, Green, 0.02);
        // 210 frames are 3.5 s, or 1.75 passes of two seconds. A loop is then at 0.75 of its
        // second pass, while ping-pong has come back to 0.25. Two frames change green by 0.017,
        // within the 0.02 allowed.
        _f.Host.Step(150);
        Assert.Equal(atSecondPassHalfAndQuarter, Green, 0.02);
        Assert.Null(MediaActionFixture.Outcome(handler));
    }

    [Theory]
    [InlineData(WrapMode.Once, true)]
    [InlineData(WrapMode.Loop, false)]
    public void Finishing_quickly_ends_a_running_once_change_on_its_target_but_not_a_loop(WrapMode mode, bool ends)
    {
        using var quickly = new CancellationTokenSource();
        var handler = Run(Green_(2f, mode), quickly.Token);
        _f.Host.Step(10);
        // Cancelled while the change runs. A once change jumps to its target in the next frame; a
        // loop ignores it and, about 12 frames into 120, is still near 0.1.
        quickly.Cancel();
        _f.Host.Step();
        Assert.Equal(ends ? true : null, MediaActionFixture.Outcome(handler));
        if (ends) Assert.Equal(1f, Green);
        else Assert.True(Green < 0.5f);
    }

    [Fact]
    public void A_change_that_begins_finished_quickly_applies_at_once_even_when_it_loops()
    {
        using var quickly = new CancellationTokenSource();
        // Cancelled before the action starts, unlike in the test above, and then even a loop has
        // to complete on its target without a frame being run.
        quickly.Cancel();
        var handler = Run(Green_(2f, WrapMode.Loop), quickly.Token);
        Assert.True(MediaActionFixture.Outcome(handler));
        Assert.Equal(1f, Green);
    }

    [Fact]
    public void Transparent_without_a_blend_mode_blends_by_alpha_and_a_sorting_order_wins_the_queue()
    {
        Run(new MaterialConfigurationAction { SurfaceType = SurfaceType.Transparent });
        Assert.Equal((5, 10, 5, 10), (Slot.GetInt("_SrcBlend"), Slot.GetInt("_DstBlend"), Slot.GetInt("_SrcBlendAlpha"), Slot.GetInt("_DstBlendAlpha")));
        Assert.Equal(0, Slot.GetInt("_ZWrite"));
        Assert.Equal(3000, Slot.RenderQueue);
        Assert.False(Slot.GetShaderPassEnabled("ShadowCaster"));
        Assert.Equal("Transparent", Slot.GetTag("RenderType", false));

        // Runs on the material that the first action made transparent, so the given order has to
        // replace the queue of 3000 set there.
        Run(new MaterialConfigurationAction { SortingOrder = 3100 });
        Assert.Equal(3100, Slot.RenderQueue);
    }

    [Theory]
    [InlineData(BlendingMode.Premultiply, 1, 10, true)]
    [InlineData(BlendingMode.Additive, 1, 1, false)]
    [InlineData(BlendingMode.Multiply, 2, 0, false)]
    public void Each_blend_mode_sets_its_factors_even_on_an_opaque_surface(BlendingMode blend, int src, int dst, bool premultiply)
    {
        Run(new MaterialConfigurationAction { SurfaceType = SurfaceType.Opaque, BlendingMode = blend });
        Assert.Equal((src, dst), (Slot.GetInt("_SrcBlend"), Slot.GetInt("_DstBlend")));
        Assert.Equal(premultiply, Slot.IsKeywordEnabled("_ALPHAPREMULTIPLY_ON"));
        // The surface type is opaque in these cases, yet the queue is 3000: choosing a blend mode
        // is what moves the material there.
        Assert.Equal(3000, Slot.RenderQueue);
    }

    [Theory]
    [InlineData(0f, 0f, false)]
    [InlineData(0.4f, 1f, true)]
    public void An_alpha_threshold_sets_the_cut_off_and_clips_only_above_zero(float threshold, float clip, bool keyword)
    {
        // Starts from the opposite of the expected flag, so the test fails if the action leaves it
        // alone.
        Slot.SetFloat("_AlphaClip", 1f - clip);
        Run(new MaterialConfigurationAction { AlphaThreshold = threshold });
        Assert.Equal(threshold, Slot.GetFloat("_Cutoff"), 4);
        Assert.Equal(clip, Slot.GetFloat("_AlphaClip"));
        Assert.Equal(keyword, Slot.IsKeywordEnabled("_ALPHATEST_ON"));
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.2f, 0f)]
    public void Progress_without_a_fire_value_sets_every_value_that_far_clamped(float progress, float expected)
    {
        var action = Green_();
        action.Tiling = new Vector2(3, 3);
        var handler = Run(action, useProgress: true);
        handler.UpdateProgress(progress, false);
        Assert.Equal(expected, Green, 4);
        // Tiling goes from 1 to 3, so progress 0.5 gives 2. Progress of 1.7 is held at 1 and gives
        // 3, not 4.4.
        Assert.Equal(1 + 2 * expected, Slot.MainTextureScale.X, 4);
        // Even progress of 1 or more leaves the action open. It completes through the second
        // argument below, which goes to the full target whatever progress comes with it.
        Assert.Null(MediaActionFixture.Outcome(handler));
        handler.UpdateProgress(0.1f, true);
        Assert.True(MediaActionFixture.Outcome(handler));
        Assert.Equal(1f, Green);
    }

    [Fact]
    public void A_fire_value_changes_nothing_before_it_and_then_runs_on_its_own_clock()
    {
        var action = Green_(1f);
        action.OnProgressFireValue = 0.3f;
        var handler = Run(action, useProgress: true);
        handler.UpdateProgress(0.2f, false);
        // The frames show that time alone doesn't start the change before the fire value is
        // reached.
        _f.Host.Step(5);
        Assert.Equal(0f, Green);
        handler.UpdateProgress(0.3f, false);
        // The one-second clock starts at the fire value, not at the action's start, so the earlier
        // five frames don't count towards the half.
        _f.Host.Step(29);
        Assert.Equal(0.5f, Green, 2);
    }

    [Fact]
    public void A_new_change_on_the_same_object_ends_the_running_one_at_its_target()
    {
        var first = Run(Green_(2f, WrapMode.Loop));
        _f.Host.Step(10);
        // Sets metallic and no colour, so the green checked below can come from the first change
        // alone, which was ended on its target instead of being dropped halfway.
        Run(new MaterialConfigurationAction { Metallic = 0.1f });
        Assert.True(MediaActionFixture.Outcome(first));
        Assert.Equal(1f, Green);
    }

    [Theory]
    [InlineData("Nobody", 0, null)]
    [InlineData("Housing", 3, "[MaterialController] Tried to modify submesh 3, but renderer only has 1 materials.")]
    public void A_missing_target_fails_and_a_bad_slot_is_logged_and_completes(string target, int subMesh, string? error)
    {
        var handler = _f.Invoke<MaterialConfigurationHandler>(new MaterialConfigurationAction { Target = target, SubMesh = subMesh, Metallic = 1f });
        // The missing target is the case without an error text and has to fail; the bad slot has
        // one and still completes successfully.
        Assert.Equal(error is not null, MediaActionFixture.Outcome(handler));
        if (error is not null) Assert.Contains(error, _f.Log.Errors);
    }

    [Fact]
    public void Silent_execution_applies_the_progress_and_its_record_restores_every_value()
    {
        var record = new RevertRecord(_f.Player);
        var action = Green_();
        action.Target = "Housing";
        action.SurfaceType = SurfaceType.Transparent;
        // The handler is used without the fixture's Invoke and no frame runs. Null means success,
        // and the record collects what is needed to undo the change.
        Assert.Null(new MaterialConfigurationHandler(action).SilentExecute(_f.Player, record, 0.5f));
        Assert.Equal(0.5f, Green, 3);
        // Colour and metallic are blended to the given progress, but the surface type can't be
        // half applied and takes full effect.
        Assert.Equal(3000, Slot.RenderQueue);

        record.Rollback();
        Assert.Equal(0f, Green);
        Assert.Equal(0f, Slot.GetFloat("_Metallic"));
        Assert.Equal(1, Slot.GetInt("_ZWrite"));
        Assert.NotEqual(3000, Slot.RenderQueue);
        Assert.True(Slot.GetShaderPassEnabled("ShadowCaster"));

        // A bad slot comes back as a text here instead of going to the log; with one material the
        // valid range is 0 to 0.
        Assert.Equal("SubMesh 4 out of range 0 to 0",
            new MaterialConfigurationHandler(new MaterialConfigurationAction { Target = "Housing", SubMesh = 4 }).SilentExecute(_f.Player, record, 1f));
    }
}

/*
 * Checks the placement ring and the progress indicator: their size, position, colours and fill.
 * PlacementIndicatorTests builds a ring whose circle starts at scale 0.3 with an inner visibility
 * of 0.2, viewed from a head at the origin; scale is recomputed during host steps, while progress,
 * completion and position calls act at once. ProgressIndicatorTests builds an indicator that knows
 * a single icon and checks where it stands and how completion recolours it. Both take their
 * settings and target box from a HighlightFixture, which they dispose after each test.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Tests.Foundation;
using Talven.Xr.Interaction;

namespace Talven.Tests.Xr.Interaction;

public class PlacementIndicatorTests : IDisposable
{
    private readonly HighlightFixture _f = new();
    private readonly SceneObject _head = new("head");
    private readonly InteractivePlacementIndicator _ring;
    private readonly Transform _circle;
    private readonly Material _circleMaterial;

    public PlacementIndicatorTests()
    {
        // White, green and blue serve as the idle, focus and ready colours. They differ in
        // separate channels, so an asserted colour shows which state, or which mix of two,
        // produced it.
        _f.Settings.SetColors(new Color(1, 1, 1, 1), new Color(0, 1, 0, 1), new Color(0, 0, 1, 1));
        var o = new SceneObject("ring");
        _ring = o.AddComponent<InteractivePlacementIndicator>();
        var circle = Primitives.Create(PrimitiveType.Quad);
        circle.Transform.SetParent(o.Transform, false);
        circle.Transform.LocalScale = new Vector3(0.3f, 0.3f, 0.3f);
        var renderer = circle.GetComponent<MeshRenderer>()!;
        renderer.SharedMaterial = new Material(Shader.Find("Unlit")!);
        renderer.SharedMaterial.SetFloat(InteractivePlacementIndicator.InnerVisibilityProperty, 0.2f);
        _ring.SetParts(circle.Transform, renderer, null, null, null, null, null, circleScaleMultiplier: 1.5f);
        _ring.Setup(Vector3.Zero, true, _f.Settings);
        _ring.HeadTransform = _head.Transform;
        _circle = circle.Transform;
        _circleMaterial = renderer.Material!;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The circle's base scale of 0.3 is multiplied by the factor: 0.3 at distance 1, 0.6 at 3.5
    /// and 0.9 at 8.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(3.5f, 2f)]
    [InlineData(8f, 3f)]
    public void A_ring_straight_ahead_grows_with_distance_only(float distance, float factor)
    {
        _ring.Transform.Position = new Vector3(0, 0, distance);
        _f.Host.Step();

        Assert.Equal(0.3f * factor, _circle.LocalScale.X, 4);
    }

    [Fact]
    public void A_ring_far_off_to_the_side_is_six_times_as_large()
    {
        // Placed at a right angle to the straight-ahead direction used above. The angle enlarges
        // the ring as well as the distance, giving 0.3 * 6 = 1.8.
        _ring.Transform.Position = new Vector3(-10, 0, 0);
        _f.Host.Step();

        Assert.Equal(0.3f * 6f, _circle.LocalScale.X, 4);
    }

    /// <summary>
    /// A parent scale of 2 is cancelled by a local 0.5, since 2 * 0.5 = 1. A zero component has no
    /// inverse, so the local scale is left at one.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.5f)]
    [InlineData(0f, 1f)]
    public void The_parent_scale_is_cancelled_unless_it_has_a_zero_component(float parentScale, float local)
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalScale = new Vector3(parentScale, 2, 2);
        _ring.Transform.SetParent(parent.Transform, false);
        _ring.Transform.LocalScale = Vector3.One;
        _f.Host.Step();

        Assert.Equal(local, _ring.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void Completion_survives_a_hover_exit_in_the_ready_colour()
    {
        _ring.SetCompletion(true);
        Assert.Equal(new Color(0, 0, 1, 1), _circleMaterial.GetColor("_Color"));

        _ring.OnHoverEnter();
        _f.Host.Step(3);
        _ring.OnHoverExit();
        // Leaving starts a transition that takes several steps, so the result is read only when it
        // has finished. It must end at the completed look, not fall back to idle.
        _f.Host.RunUntil(() => !_ring.HoverRunning);

        Assert.Equal(1f, _ring.Progress);
        Assert.Equal(new Color(0, 0, 1, 1), _circleMaterial.GetColor("_Color"));
        Assert.Equal(1f, _circleMaterial.GetFloat(InteractivePlacementIndicator.InnerVisibilityProperty), 4);
    }

    [Fact]
    public void Progress_moves_the_colour_towards_focus_and_withdrawn_completion_returns_to_it()
    {
        // Halfway from white (1, 1, 1) to green (0, 1, 0) is (0.5, 1, 0.5). The inner visibility
        // goes from its initial 0.2 towards 1, so it reads 0.2 + 0.8 * 0.5 = 0.6.
        _ring.SetProgress(0.5f);
        Assert.Equal(new Color(0.5f, 1, 0.5f, 1), _circleMaterial.GetColor("_Color"));
        Assert.Equal(0.6f, _circleMaterial.GetFloat(InteractivePlacementIndicator.InnerVisibilityProperty), 4);

        _ring.SetCompletion(true);
        _ring.SetCompletion(false);
        // Withdrawing completion gives full green, not the half mix that was showing before
        // completion was set.
        Assert.Equal(new Color(0, 1, 0, 1), _circleMaterial.GetColor("_Color"));
    }

    [Fact]
    public void Without_the_bounds_centre_the_ring_stands_at_the_pivot_plus_the_scaled_offset()
    {
        var target = new SceneObject("target");
        target.Transform.Position = new Vector3(1, 0, 0);
        target.Transform.LocalScale = new Vector3(2, 2, 2);
        _ring.Setup(new Vector3(0, 0.5f, 0), false, _f.Settings);

        // The offset is scaled by the target: 0.5 * 2 = 1 above the pivot (1, 0, 0) gives (1, 1,
        // 0). The bounds centre at 9 lies far off, so using it by mistake would show.
        _ring.SetPosition(new Bounds(new Vector3(9, 9, 9), Vector3.One), target.Transform);

        Assert.Equal(new Vector3(1, 1, 0), _ring.Transform.Position);
    }
}

public class ProgressIndicatorTests : IDisposable
{
    private readonly HighlightFixture _f = new();
    private readonly HighlightProgressIndicator _progress;

    public ProgressIndicatorTests()
    {
        var o = new SceneObject("progress");
        _progress = o.AddComponent<HighlightProgressIndicator>();
        var outline = new SceneObject("outline").AddComponent<Image>();
        var icon = new SceneObject("icon").AddComponent<Image>();
        _progress.SetParts(null, outline, icon);
        // Only Eye is registered, which makes Key the missing icon in the first test. A null
        // sprite is enough for Eye to count as found.
        _progress.IconSets.Add(new ProgressIndicatorIconSet { Icon = ProgressIndicatorIcon.Eye, Sprite = null });
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_missing_icon_logs_each_time_and_keeps_the_sprite()
    {
        using var log = new LogCapture(reset: false);
        _progress.Setup(null, ProgressIndicatorIcon.Eye, Vector3.Zero, Vector3.Zero, 0.2f, _f.Box.Transform, Color.White, Color.Black);

        _progress.SetIcon(ProgressIndicatorIcon.Key);
        // Asked for twice on purpose: the error must be logged on each request and not only the
        // first time.
        _progress.SetIcon(ProgressIndicatorIcon.Key);

        Assert.Equal(2, log.Errors.Count(e => e == "[HighlightProgressIndicator] Failed to find icon of type Key"));
        Assert.False(_progress.SceneObject.ActiveSelf);
    }

    [Fact]
    public void It_stands_above_the_bounds_top_or_at_the_socket_height_ignoring_the_bounds()
    {
        var bounds = new Bounds(new Vector3(0, 1, 0), new Vector3(1, 2, 1));
        _progress.Setup(null, ProgressIndicatorIcon.Eye, Vector3.Zero, Vector3.Zero, 0.2f, _f.Box.Transform, Color.White, Color.Black);
        // The bounds top is the centre height plus half the size, 1 + 2 / 2 = 2, and the height
        // offset of 0.2 lifts the indicator to 2.2.
        _progress.SetPosition(bounds);
        Assert.Equal(new Vector3(0, 2.2f, 0), _progress.Transform.Position);

        var socket = new SceneObject("socket");
        socket.Transform.Position = new Vector3(5, 0, 0);
        // With a socket the same 0.2 is added to the socket's own position, giving (5, 0.2, 0);
        // the bounds passed next no longer matter.
        _progress.SetOffsets(socket.Transform, Vector3.Zero, Vector3.Zero, 0.2f, _f.Box.Transform);
        _progress.SetPosition(bounds);
        Assert.Equal(new Vector3(5, 0.2f, 0), _progress.Transform.Position);
    }

    [Fact]
    public void Completion_recolours_icon_and_ring()
    {
        _progress.Setup(null, ProgressIndicatorIcon.Eye, Vector3.Zero, Vector3.Zero, 0.2f, _f.Box.Transform, Color.White, new Color(1f, 0.6470588f, 0f, 1f));

        _progress.SetCompletion(true);
        Assert.Equal(new Color(1f, 0.6470588f, 0f, 1f), _progress.Icon!.Color);
        // Withdrawing completion must restore the normal colour. The icon is checked on the way in
        // and the outline on the way back.
        _progress.SetCompletion(false);
        Assert.Equal(Color.White, _progress.Outline!.Color);
    }
}

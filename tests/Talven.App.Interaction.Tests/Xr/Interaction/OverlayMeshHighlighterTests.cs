/*
 * Checks when a list row's highlighter outlines its mirror object, in which colours, and how long
 * the outline lasts. The constructor builds a row with a toggle, a mirror cube and red outline
 * settings, and Add attaches the highlighter under test; the tests then send hover events or flip
 * the toggle and step the host. The highlighter writes its pulse and colours into the shared
 * settings object, so the assertions read the results from there.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.Tests.Xr.Interaction.Manipulation;
using Talven.UI.Lists;
using Talven.Xr.Interaction;

namespace Talven.Tests.Xr.Interaction;

public class OverlayMeshHighlighterTests : IDisposable
{
    private readonly ManipulationFixture _f = new(PlatformState.Type.PC);
    private readonly HighlightSettings _settings = new SceneObject("settings").AddComponent<HighlightSettings>();
    private readonly OverlayButtonMeshHolder _holder;
    private readonly Toggle _toggle;
    private readonly SceneObject _mirror = HighlightFixture.Cube("mirror", Vector3.Zero);

    public OverlayMeshHighlighterTests()
    {
        var row = UIObject.Create("row");
        _holder = row.AddComponent<OverlayButtonMeshHolder>();
        _holder.HighlightGameObject = _mirror;
        _toggle = row.AddComponent<Toggle>();
        _toggle.IsOn = true;
        _settings.Outline.MainColor = new Color(1, 0, 0, 1);
        _settings.Outline.SecondaryColor = new Color(1, 0, 0, 0.5f);
        _settings.Outline.SizeFactor = new Vector3(1.1f, 1.1f, 1.1f);
        _settings.Outline.AnimateScale = true;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Parts are assigned while the object is inactive, so code that runs on activation already
    /// finds the holder, settings and toggle in place.
    /// </summary>
    private T Add<T>() where T : OverlayMeshHighlighter, new()
    {
        var o = new SceneObject("highlighter");
        o.SetActive(false);
        var h = o.AddComponent<T>();
        h.SetParts(_holder, _settings, _toggle);
        o.SetActive(true);
        return h;
    }

    [Fact]
    public void Hover_outlines_the_mirror_in_place_and_leaving_within_a_period_restores_the_size()
    {
        var h = Add<OverlayMeshHighlighter>();

        h.OnPointerEnter(null!);
        _f.Host.Step(5);
        var highlighter = Assert.Single(_mirror.GetComponents<Highlighter>());
        Assert.Same(_mirror.Transform, highlighter.ActiveHighlights[0].TargetLocation);
        // Leaving after five steps interrupts the pulse. Because the pulse changes SizeFactor in
        // the shared settings, the exit has to put 1.1 back, or the next hover would start from a
        // half-animated size.
        h.OnPointerExit(null!);
        _f.Host.Step();

        Assert.Empty(_mirror.GetComponents<Highlighter>());
        Assert.Equal(new Vector3(1.1f, 1.1f, 1.1f), _settings.Outline.SizeFactor);
    }

    [Fact]
    public void The_size_pulses_once_then_stays_at_one()
    {
        var h = Add<OverlayMeshHighlighter>();
        h.OnPointerEnter(null!);

        // The pulse ends at a size of one rather than at the configured 1.1, and the outline stays
        // up while the pointer remains.
        _f.Host.RunUntil(() => _settings.Outline.SizeFactor == Vector3.One, 120);
        Assert.NotNull(h.ActiveHighlighter);
    }

    [Fact]
    public void A_row_without_a_mirror_never_highlights_and_an_off_toggle_outlines_in_white()
    {
        _holder.HighlightGameObject = null;
        var h = Add<OverlayMeshHighlighter>();
        h.OnPointerEnter(null!);
        Assert.Null(h.ActiveHighlighter);

        // The same highlighter is reused, so the holder's mirror and the toggle must be read on
        // each enter and not remembered from activation.
        _holder.HighlightGameObject = _mirror;
        _toggle.IsOn = false;
        h.OnPointerEnter(null!);
        Assert.Equal((Color.White, Color.White), (_settings.Outline.MainColor, _settings.Outline.SecondaryColor));
    }

    [Fact]
    public void On_an_iPhone_hover_does_nothing_and_a_toggle_change_shows_the_outline_for_a_second()
    {
        // Set before the highlighter is added, so it already holds when the component activates.
        TalvenStateManager.GetSingleton<PlatformState>(true)!.IsIphone.Set(true);
        var h = Add<OverlayMeshHighlighter>();

        h.OnPointerEnter(null!);
        Assert.Null(h.ActiveHighlighter);
        _toggle.IsOn = false;
        Assert.NotNull(h.ActiveHighlighter);
        // The outline must survive these 30 steps and then vanish within the limit of 45 given to
        // RunUntil, which bounds its lifetime from both sides.
        _f.Host.Step(30);
        Assert.NotNull(h.ActiveHighlighter);
        _f.Host.RunUntil(() => h.ActiveHighlighter is null, 45);
    }

    [Fact]
    public void The_touch_only_row_shows_the_outline_for_one_animation_period_on_a_toggle_change()
    {
        // The short period is set before the toggle changes, since it decides how long this
        // variant shows the outline. No iPhone flag is needed for it to ignore hover.
        _settings.Outline.AnimationDuration = 0.25f;
        var h = Add<OverlayMeshHighlighterIos>();

        h.OnPointerEnter(null!);
        Assert.Null(h.ActiveHighlighter);
        _toggle.IsOn = false;
        Assert.NotNull(h.ActiveHighlighter);
        _f.Host.RunUntil(() => h.ActiveHighlighter is null, 30);
    }
}

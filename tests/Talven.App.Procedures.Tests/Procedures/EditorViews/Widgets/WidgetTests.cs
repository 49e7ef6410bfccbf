/*
 * Checks three editor widgets on a live engine host: a tab button tied to an editor mode, a
 * toggler that switches objects on for edit mode, and a scroller that centres a step in a list.
 * Each class builds its scene in the constructor, and its tests then act through presses, mode
 * changes or host steps and read the effect from the scene objects. xUnit makes a new instance for
 * each case, so fields carry nothing from one test to the next. The host is the first field
 * because initialisers run in textual order and the later ones create engine objects.
 */
using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;
using Talven.Procedures.Editor;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Inspector;
using Talven.Tests.Foundation;

namespace Talven.Tests.Procedures.EditorViews.Widgets;

public class DockTabTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly LogCapture _log = new(reset: false);
    private readonly EditorRoot _root = new();
    private readonly JsonTab _tab;
    private readonly Button _button;
    private readonly SceneObject _background;

    public DockTabTests()
    {
        var tabObject = new SceneObject("Tab");
        // The object stays inactive until the button, background and mode are in place, so the tab
        // is first activated with its fields complete.
        tabObject.SetActive(false);
        _button = tabObject.AddComponent<Button>();
        _background = new SceneObject("Active");
        _tab = tabObject.AddComponent<JsonTab>();
        _tab._tabButton = _button;
        _tab._activeBackground = _background;
        _tab.WindowMode = WindowSetupMode.ContentEditHierarchy;
        tabObject.SetActive(true);
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void The_background_follows_the_editor_mode_and_a_click_switches_to_the_tab_mode()
    {
        // The constructor never deactivates the background itself, so this state comes from the
        // tab.
        Assert.False(_background.ActiveSelf);

        _button.Press();

        Assert.Equal(WindowSetupMode.ContentEditHierarchy, _root.Host.CurrentWindowSetup!.Mode);
        Assert.True(_background.ActiveSelf);
        _root.Host.SetWindowMode(WindowSetupMode.Steps);
        Assert.False(_background.ActiveSelf);
    }

    [Fact]
    public void A_disabled_tab_neither_switches_nor_follows()
    {
        _tab.SceneObject.SetActive(false);

        _button.Press();
        // This is the tab's own mode, the one that lights the background of an enabled tab.
        _root.Host.SetWindowMode(WindowSetupMode.ContentEditHierarchy);

        Assert.False(_background.ActiveSelf);
    }

    [Fact]
    public void A_failing_switch_is_logged_and_the_tab_goes_on()
    {
        // Without a current setup the mode switch fails. The handler is run directly on the host,
        // and exactly one exception must end in the log.
        _root.Host.CurrentWindowSetup = null;

        _host.Run(_tab.OnTabButtonClicked);

        Assert.Single(_log.Exceptions);
    }
}

public class EditModeTogglerTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly ProcedureManagerState _state = new();
    private readonly SceneObject _target = new("Builder only");

    public EditModeTogglerTests()
    {
        // Starting inactive means that only a toggler can switch the target on. The state is
        // published before a toggler exists.
        _target.SetActive(false);
        _state.Publish(true);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Registers the target before stepping the host, so the toggler's first frame already has its
    /// list and the published state. Without a holder it makes its own object.
    /// </summary>
    private ProcedureEditorUIToggler Toggler(SceneObject? holder = null)
    {
        var toggler = (holder ?? new SceneObject("Toggler")).AddComponent<ProcedureEditorUIToggler>();
        toggler.TurnOnIfEditor.Add(_target);
        _host.Step();
        return toggler;
    }

    [Fact]
    public void Objects_go_on_in_edit_mode_and_stay_on_when_the_mode_returns_to_normal()
    {
        Toggler();
        Assert.False(_target.ActiveSelf);

        _state.ProcedureMode.Set(ProcedureManagerState.Mode.Edit);
        Assert.True(_target.ActiveSelf);

        // The switch works one way: leaving edit mode does not turn the target off again.
        _state.ProcedureMode.Set(ProcedureManagerState.Mode.Normal);
        Assert.True(_target.ActiveSelf);
    }
}

public class StepListScrollTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly LogCapture _log = new(reset: false);
    private readonly ProcedureManagerState _state = new();
    private readonly ProcedureDropdownGoToIndex _scroller;
    private readonly ScrollRect _scroll;

    /// <summary>
    /// Builds a viewport 100 high over content 300 high, which leaves 200 units to scroll, with
    /// steps at 0, -100 and -200.
    /// </summary>
    public StepListScrollTests()
    {
        var list = SceneObject.CreateWithTransform<RectTransform>("List");
        ((RectTransform)list.Transform).SizeDelta = new Vector2(200f, 100f);
        _scroll = list.AddComponent<ScrollRect>();
        var content = SceneObject.CreateWithTransform<RectTransform>("Content");
        content.Transform.SetParent(list.Transform, false);
        ((RectTransform)content.Transform).SizeDelta = new Vector2(200f, 300f);
        _scroll.Content = (RectTransform)content.Transform;
        _scroll.Viewport = (RectTransform)list.Transform;
        for (int i = 0; i < 3; i++)
        {
            var item = SceneObject.CreateWithTransform<RectTransform>("Step " + i);
            item.Transform.SetParent(content.Transform, false);
            ((RectTransform)item.Transform).AnchoredPosition = new Vector2(0f, -100f * i);
        }
        _scroller = list.AddComponent<ProcedureDropdownGoToIndex>();
        _host.Step();
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The values agree with (100 * index - 50) / 200: step 1 gives 0.25 and step 2 gives 0.75,
    /// while step 0 would give -0.25 and is held at 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 0.25f)]
    [InlineData(2, 0.75f)]
    public void The_list_scrolls_the_step_to_the_middle_of_its_viewport(int index, float expected)
    {
        _scroller.ScrollToIndex(index);

        Assert.Equal(expected, _scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void An_index_out_of_range_is_a_warning_and_scrolls_nothing()
    {
        // 0.5 is none of the positions expected for the valid steps, so a scroll to one of them
        // would show.
        _scroll.VerticalNormalizedPosition = 0.5f;

        _scroller.ScrollToIndex(3);

        Assert.Contains(_log.Warnings, w => w.EndsWith("Index 3 is out of bounds (0 to 2)", StringComparison.Ordinal));
        Assert.Equal(0.5f, _scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void The_list_stays_in_test_play_and_goes_when_the_builder_returns_to_plain_editing()
    {
        // Both modes are set before publishing, so the scroller meets test play as soon as it gets
        // the state.
        _state.ProcedureEditMode.Set(ProcedureManagerState.EditMode.TestPlay);
        _state.ProcedureMode.Set(ProcedureManagerState.Mode.Edit);
        _state.Publish(true);
        _host.RunUntil(() => _scroller._managerState is not null, 10, "the manager state");
        Assert.True(_scroller);

        _state.ProcedureEditMode.Set(ProcedureManagerState.EditMode.EditOnly);
        _host.Step();

        // The field is never null, so false here comes from the engine object's own conversion,
        // which reports it as destroyed.
        Assert.False(_scroller);
    }
}

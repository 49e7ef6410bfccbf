/*
 * Tests the search box that feeds one term to several SearchHandlers. The constructor builds real
 * controls, binds them to the field and subscribes two handlers of the same manager; the tests
 * then type, press buttons or call StartSearch and EndSearch. Results are read on both sides: the
 * panel, text and clear button of the field, and the term, readiness and selection block seen by
 * the handlers and the manager.
 */
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Inspector;

namespace Talven.Tests.Procedures.Inspector.Search;

public class JsonSearchFieldTests : IDisposable
{
    private readonly InspectorTreeFixture _fx = new();
    private readonly JsonSearchField _field;
    private readonly InputField _input;
    private readonly SceneObject _panel;
    private readonly Button _clear;
    private readonly Button _close;
    private readonly Button _onOff;
    private readonly SearchHandler _a;
    private readonly SearchHandler _b;

    public JsonSearchFieldTests()
    {
        var canvas = UIFactory.CreateCanvas("Canvas");
        _panel = SceneObject.CreateWithTransform<RectTransform>("Panel");
        _panel.Transform.SetParent(canvas.Transform, false);
        _input = UIFactory.CreateInputField(_panel.Transform, "Search");
        _clear = UIFactory.CreateButton(_panel.Transform, "x", "Clear");
        _close = UIFactory.CreateButton(_panel.Transform, "Close", "Close");
        // Placed on the canvas and not in the panel, because it has to stay usable while the panel
        // is hidden.
        _onOff = UIFactory.CreateButton(canvas.Transform, "Search", "OnOff");
        var holder = new SceneObject("SearchField");
        // The field is added while its holder is inactive, so that it is first enabled with all
        // its controls already set.
        holder.SetActive(false);
        _field = holder.AddComponent<JsonSearchField>();
        _field.SetControls(_input, _panel, _onOff, _clear, _close);
        holder.SetActive(true);
        _a = new SearchHandler(_fx.Manager);
        _b = new SearchHandler(_fx.Manager);
        _field.Subscribe(_a);
        _field.Subscribe(_b);
        // A repeat on purpose: the first test expects the list to hold _a just once.
        _field.Subscribe(_a);
    }

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void Handlers_are_subscribed_once_and_the_panel_follows_the_search()
    {
        Assert.Equal(new[] { _a, _b }, _field.SearchHandlers);
        Assert.Same(_field, _a.SearchField);
        Assert.False(_panel.ActiveSelf);
        _onOff.Press();
        Assert.True(_field.SearchActive);
        Assert.True(_panel.ActiveSelf);
        _onOff.Press();
        Assert.False(_field.SearchActive);
        Assert.False(_panel.ActiveSelf);
    }

    [Fact]
    public void Typing_reaches_every_handler_and_blocks_fresh_selection_until_enter()
    {
        int changed = 0;
        // Counted on the second handler, to show that a change goes beyond the first one
        // subscribed.
        _b.OnResultsChanged += () => changed++;
        _field.StartSearch();
        _input.Text = "valve";
        Assert.Equal("valve", _a.CurrentSearchTerm);
        Assert.Equal("valve", _b.CurrentSearchTerm);
        Assert.True(changed >= 1);
        Assert.True(_fx.Manager.FreshSelectBlocked);
        Assert.True(_clear.SceneObject.ActiveSelf);

        // Called directly in place of an enter key press; submitting lifts the block but leaves
        // the term alone.
        _field.OnSearchSubmitted(_input.Text);
        Assert.False(_fx.Manager.FreshSelectBlocked);
    }

    [Fact]
    public void A_term_of_spaces_hides_the_clear_button_and_nobody_is_ready()
    {
        _field.StartSearch();
        // Spaces hold no word to look for, so the box is not empty and yet counts as having no
        // term.
        _input.Text = "   ";
        Assert.False(_clear.SceneObject.ActiveSelf);
        Assert.False(_a.ReadyToSearch);
        Assert.False(_b.ReadyToSearch);
    }

    [Fact]
    public void Ending_and_starting_again_shows_the_last_term_selected_and_searches_it()
    {
        _field.StartSearch();
        _input.Text = "pump valve";
        _field.EndSearch();
        Assert.Equal("", _input.Text);
        Assert.False(_a.ReadyToSearch);
        // Ending empties the box and stops the search, but the handlers keep the term, which the
        // next start brings back.
        Assert.Equal("pump valve", _a.CurrentSearchTerm);

        _field.StartSearch();
        Assert.Equal("pump valve", _input.Text);
        // The whole term is selected, so typing replaces it at once.
        Assert.Equal("pump valve", _input.SelectedText);
        Assert.True(_a.ReadyToSearch);
    }

    [Fact]
    public void Clearing_keeps_the_panel_open_and_empties_the_box()
    {
        _field.StartSearch();
        _input.Text = "valve";
        // Clearing differs from ending: the search stays active, and the selection block set by
        // typing is lifted.
        _clear.Press();
        Assert.True(_field.SearchActive);
        Assert.True(_panel.ActiveSelf);
        Assert.Equal("", _input.Text);
        Assert.False(_clear.SceneObject.ActiveSelf);
        Assert.False(_a.ReadyToSearch);
        Assert.False(_fx.Manager.FreshSelectBlocked);
    }

    [Fact]
    public void Re_enabling_leaves_one_binding_per_control()
    {
        // Switching off and on again would leave two listeners on each control if the first were
        // not removed.
        _field.Enabled = false;
        _field.Enabled = true;
        _field.StartSearch();
        _input.Text = "valve";
        int changed = 0;
        // Attached after the typing, so the count covers the close press alone; a doubled binding
        // could raise it twice.
        _a.OnResultsChanged += () => changed++;
        _close.Press();
        Assert.Equal(1, changed);
        Assert.Equal(1, _close.OnClick.ListenerCount);
    }

    [Fact]
    public void Destroying_the_field_unsubscribes_every_handler()
    {
        EngineObject.Destroy(_field.SceneObject);
        // A frame is run before the checks, so the destruction has taken effect by then.
        _fx.Host.Step();
        Assert.Null(_a.SearchField);
        Assert.Null(_b.SearchField);
    }
}

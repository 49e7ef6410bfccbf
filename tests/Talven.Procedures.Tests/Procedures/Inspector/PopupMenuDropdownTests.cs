/*
 * Drives a popup menu built on a dropdown through simulated clicks and checks that picking an
 * entry runs a callback rather than selecting a value. The constructor builds the dropdown with
 * two keyed options, and each test then binds callbacks to those keys. Commands and value changes
 * are written to the same list, so one comparison shows both what ran and what did not.
 */
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Inspector;
using Talven.Tests.Engine.UI;
using Talven.Tests.Foundation;

namespace Talven.Tests.Procedures.Inspector;

public class PopupMenuDropdownTests : UITestBase
{
    private readonly LogCapture _log;
    private readonly Dropdown _dropdown;
    private readonly PopupMenuDropdown _menu;
    private readonly List<string> _ran = new();

    public PopupMenuDropdownTests()
    {
        _log = new LogCapture(reset: false);
        _dropdown = UIFactory.CreateDropdown(Canvas.Transform, Array.Empty<string>());
        Place(_dropdown.Rect(), 100, 400, 160, 30);
        _dropdown.OnValueChanged.AddListener(v => _ran.Add("value " + v));
        // The object is inactive while the menu component is added and its options assigned, so
        // the list is complete by the time the object becomes active.
        _dropdown.SceneObject.SetActive(false);
        _menu = _dropdown.SceneObject.AddComponent<PopupMenuDropdown>();
        _menu._options = new List<PopupMenuDropdownOption>
        {
            new() { DisplayName = "Add target", Key = "addtarget" },
            new() { DisplayName = "Add collider", Key = "addcollider" },
        };
        _dropdown.SceneObject.SetActive(true);
        Step();
    }

    public override void Dispose()
    {
        _log.Dispose();
        base.Dispose();
    }

    [Fact]
    public void A_picked_entry_runs_its_command_instead_of_changing_the_value()
    {
        _menu.SetCallback("addtarget", () => _ran.Add("target"), null);
        _menu.SetCallback("addcollider", () => _ran.Add("collider"), null);
        string? picked = null;
        _menu.OnEntryPicked += o => picked = o.Key;

        Click(150, 415);
        Step();
        Assert.Equal(2, _dropdown.Items.Count);
        // The entry's position is known only after the list has opened, so the click takes its
        // height from the laid-out item. Items[1] is the second option, hence "addcollider".
        Click(150, ScreenRect(_dropdown.Items[1].SceneObject.Rect()).Center.Y);

        Assert.Equal(new[] { "collider" }, _ran);
        Assert.Equal("addcollider", picked);
        Assert.False(_dropdown.IsExpanded);
        // The value still stands at -1, and the list above holds no "value ..." entry.
        Assert.Equal(-1, _dropdown.Value);
    }

    [Fact]
    public void An_entry_whose_test_says_no_is_left_out_and_an_unknown_key_is_an_error()
    {
        _menu.SetCallback("addtarget", () => _ran.Add("target"), () => false);
        _menu.SetCallback("stripcolliders", () => _ran.Add("strip"), null);

        Assert.Equal(new[] { "Add collider" }, _menu.ShownOptions.Select(o => o.DisplayName));
        Assert.Equal(new[] { "Add collider" }, _dropdown.Options.Select(o => o.Text));
        Assert.Contains(_log.Errors, e => e.Contains("No menu option named stripcolliders found ", StringComparison.Ordinal));

        _menu.ClearCallbacks();
        // Clearing the callbacks also drops the test that answered false, so both options are
        // shown again.
        Assert.Equal(2, _menu.ShownOptions.Count);
    }
}

/*
 * Checks that an information panel's open state is sent to the others, is applied without an echo,
 * and is fetched from the host by a joiner. Item loads a frame with a probe controller and makes
 * sure it has a panel. One object serves both ends, so whatever its controller sends returns to
 * the same probe, which notes it before passing it to the base class.
 */
using Talven.Common.Multiplayer;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Flat;
using Talven.Content.Viewers.Frame;
using Talven.Engine;
using Talven.Tests.Platform.Rooms;

namespace Talven.Tests.Multiplayer.State;

/// <summary>An item's information panel on the real relay, opened and closed for all.</summary>
public sealed class NetworkedInfoPanelUiControllerTests : ViewerControllerTestBase
{
    public NetworkedInfoPanelUiControllerTests(RoomServerFixture fixture) : base(fixture) { }

    private static string Room() => Room("info");

    public sealed class ProbeInfo : NetworkedInfoPanelUiController
    {
        public readonly List<string> Arrived = new();

        public override void SetInfoPanelActiveState(bool state)
        {
            Arrived.Add("state " + state);
            base.SetInfoPanelActiveState(state);
        }

        public override void OnRequestInfoPanelState()
        {
            Arrived.Add("request");
            base.OnRequestInfoPanelState();
        }
    }

    /// <summary>
    /// Uses the panel the frame already has and adds one from a template only if there is none, so
    /// a test never works with two.
    /// </summary>
    private (ContentInfoPanelUI Panel, ProbeInfo Controller) Item(Participant on)
    {
        var frame = LoadedFrame(on, "item-" + on.Label, Record<TextViewerSetup>(ContentType.Text, "Item"), so => so.AddComponent<ProbeInfo>());
        var panel = frame.UIObjects.OfType<ContentInfoPanelUI>().FirstOrDefault();
        if (panel is null)
        {
            var template = SceneObject.CreateTemplate("Info panel");
            template.AddComponent<ContentInfoPanelUI>();
            panel = frame.AddCustomContentUiObject(template)!.GetComponent<ContentInfoPanelUI>()!;
            frame.OnContentResized();
        }
        return (panel, frame.GetComponent<ProbeInfo>()!);
    }

    [Fact]
    public void Opening_the_panel_reaches_the_others_and_a_received_state_is_shown_without_going_back_out()
    {
        var people = Session(Room(), 2);
        var (panel, controller) = Item(people[0]);
        // The starting state is read instead of assumed, and the expected message is its opposite.
        bool before = panel.PanelActive;
        panel.ShowOrHideInfoPanel();
        Until(() => controller.Arrived.Count == 1, "the panel state");
        Assert.Equal("state " + !before, controller.Arrived[0]);
        Settle(people);
        Assert.Single(controller.Arrived);

        controller.SetInfoPanelActiveState(before);
        // Drops the note left by the direct call, so the final check sees only relay traffic.
        controller.Arrived.Clear();
        Assert.Equal(before, panel.PanelActive);
        Settle(people);
        Assert.Empty(controller.Arrived);
    }

    [Fact]
    public void A_joiner_asks_the_host_which_answers_with_its_panels_state()
    {
        var people = Session(Room(), 2);
        var (panel, controller) = Item(people[1]);
        Until(() => controller.Arrived.Count == 2, "the request and the answer");
        // The order matters: the host's side notes the request first, and its answer then arrives
        // at the same object.
        Assert.Equal(new[] { "request", "state " + panel.PanelActive }, controller.Arrived);
    }
}

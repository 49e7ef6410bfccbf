/*
 * Checks how layer toggles, whole models and requests for them travel between a panel, its
 * visibility controller and the relay. Each test opens a session and loads one frame through
 * Viewer, which attaches the probe while the frame loads and the panel afterwards. A change leaves
 * through the panel's callback, crosses the hubs and lands in the probe, which notes it in Arrived
 * before the base controller handles it; what then reaches the panel is noted in Applied. Tests
 * also call the probe directly, and such calls land in Arrived too, so the list is cleared before
 * relay traffic is counted.
 */
using System.Text;
using Talven.Common.Multiplayer;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Flat;
using Talven.Engine;
using Talven.Tests.Platform.Rooms;

namespace Talven.Tests.Multiplayer.State;

/// <summary>
/// A model's layer visibility on the real relay, with a fixture panel. One viewer object stands for the shared
/// one (the id map is the process's), so what its controller sends comes back to it through another hub.
/// </summary>
public sealed class NetworkVisibilityManagerControllerTests : ViewerControllerTestBase
{
    public NetworkVisibilityManagerControllerTests(RoomServerFixture fixture) : base(fixture) { }

    private static string Room() => Room("layers");

    /// <summary>A layer panel whose model is "id=0|1;..." in UTF-8.</summary>
    public sealed class FixturePanel : Component, IContentUI, ModelLayerUiNetworkedInterface
    {
        /// <summary>
        /// Sorted by key, so the serialized text does not depend on insertion order: "engine" comes
        /// before "hull" although "hull" is added first.
        /// </summary>
        public readonly SortedDictionary<string, bool> Layers = new() { ["hull"] = true, ["engine"] = true };
        /// <summary>
        /// Holds only what is pushed into the panel from outside; Toggle adds nothing here, so a
        /// local change and an applied one can be told apart.
        /// </summary>
        public readonly List<string> Applied = new();
        public Action<string, bool>? UpdateModelLayerDisplayEntry { get; set; }

        public void Setup(IContentViewer rootViewer, SceneObject viewerRootObject, IViewer? viewer) { }

        /// <summary>
        /// Plays the user's click: the layer is stored first and then announced, so a listener that
        /// reads the whole model from the callback already sees the new value.
        /// </summary>
        public void Toggle(string id, bool on)
        {
            Layers[id] = on;
            UpdateModelLayerDisplayEntry?.Invoke(id, on);
        }

        /// <summary>
        /// With the initial layers this gives "engine=1;hull=1".
        /// </summary>
        public byte[] VisibilityModelToByteArray() => Encoding.UTF8.GetBytes(string.Join(";", Layers.Select(l => l.Key + "=" + (l.Value ? 1 : 0))));

        /// <summary>
        /// Stores the value without invoking UpdateModelLayerDisplayEntry, whatever notify says.
        /// The flag is only written down, so a test can check which value the controller passed.
        /// </summary>
        public void UpdateMeshModelLayerEntry(string entryId, bool toggled, bool notify)
        {
            Applied.Add($"entry {entryId} {toggled} {notify}");
            Layers[entryId] = toggled;
        }

        /// <summary>
        /// Builds a separate dictionary and leaves Layers alone, so a bad entry throws before
        /// anything is changed. Empty text gives an empty model, and of two entries with the same
        /// key the last one wins.
        /// </summary>
        public object? VisibilityModelFromByteArray(byte[] bytes)
        {
            var text = Encoding.UTF8.GetString(bytes);
            var model = new SortedDictionary<string, bool>();
            foreach (var part in text.Split(';', StringSplitOptions.RemoveEmptyEntries))
            {
                var kv = part.Split('=');
                // "hull" splits into one part and "hull=maybe" has a value other than 0 or 1; both
                // end here.
                if (kv.Length != 2 || kv[1] is not ("0" or "1")) throw new FormatException("not a layer entry: " + part);
                model[kv[0]] = kv[1] == "1";
            }
            return model;
        }

        /// <summary>
        /// Expects the object made by VisibilityModelFromByteArray, as the cast accepts no other
        /// type. Clearing first means that a layer absent from the received model is gone
        /// afterwards.
        /// </summary>
        public void UpdateMeshModelLayerModel(object model)
        {
            Applied.Add("model");
            Layers.Clear();
            foreach (var (k, v) in (SortedDictionary<string, bool>)model) Layers[k] = v;
        }
    }

    public sealed class ProbeVisibility : NetworkVisibilityManagerController
    {
        public readonly List<string> Arrived = new();

        public override void UpdateVisibilityModelEntry(string entryId, bool toggled)
        {
            // Noted before the base call, so an arrival counts even when the base controller does
            // nothing with it.
            Arrived.Add($"entry {entryId} {toggled}");
            base.UpdateVisibilityModelEntry(entryId, toggled);
        }

        public override void SetVisibilityModel(byte[] visibilityModel)
        {
            Arrived.Add("model " + Encoding.UTF8.GetString(visibilityModel));
            base.SetVisibilityModel(visibilityModel);
        }

        public override void OnRequestVisibilityModelUpdate(int actorNumber)
        {
            Arrived.Add("request " + actorNumber);
            base.OnRequestVisibilityModelUpdate(actorNumber);
        }
    }

    /// <summary>
    /// The frame's id is built from the participant's label, which is how a test can address it by
    /// name, as with "model-A". Without a panel the returned Panel is null despite its type, so
    /// such callers must discard it.
    /// </summary>
    private (FixturePanel Panel, ProbeVisibility Controller) Viewer(Participant on, bool withPanel = true)
    {
        var frame = LoadedFrame(on, "model-" + on.Label, Record<TextViewerSetup>(ContentType.Text, "Model"), so => so.AddComponent<ProbeVisibility>());
        FixturePanel? panel = null;
        if (withPanel)
        {
            // The panel comes after the content: found on the next load notification.
            var template = SceneObject.CreateTemplate("Layer panel");
            template.AddComponent<FixturePanel>();
            panel = frame.AddCustomContentUiObject(template)!.GetComponent<FixturePanel>()!;
            // The load was over before the panel was added, so the frame has to notify its
            // components once more.
            frame.OnContentResized();
        }
        return (panel!, frame.GetComponent<ProbeVisibility>()!);
    }

    [Fact]
    public void A_toggle_goes_to_the_others_and_is_applied_without_being_sent_back()
    {
        var people = Session(Room(), 2);
        var (panel, controller) = Viewer(people[0]);
        panel.Toggle("engine", false);
        Until(() => controller.Arrived.Count == 1, "the toggle");
        Assert.Equal("entry engine False", controller.Arrived[0]);
        // The last False is the notify argument: the entry is applied with notification off.
        Assert.Equal(new[] { "entry engine False False" }, panel.Applied);
        Settle(people);
        Assert.Single(controller.Arrived);
        Assert.Contains(Logs.Lines, l => l.Text.Contains("Sending Visibility entry update..."));
        Assert.Contains(Logs.Lines, l => l.Text.Contains("Received visibility entry update..."));
    }

    [Fact]
    public void A_joiner_asks_the_host_for_the_whole_model_which_comes_back_to_it_alone()
    {
        // Three participants are needed to tell an answer to one actor from a broadcast: a
        // broadcast would come back through two other hubs and be counted twice.
        var people = Session(Room(), 3);
        var (panel, controller) = Viewer(people[1]);
        int joiner = people[1].Client.LocalPlayer.ActorNumber;
        Until(() => controller.Arrived.Count == 1, "the request on the host");
        Assert.Equal("request " + joiner, controller.Arrived[0]);

        // The answer (here sent through the joiner's own hub, the object being one) reaches the named actor only.
        controller.Arrived.Clear();
        panel.Layers["engine"] = false;
        controller.OnRequestVisibilityModelUpdate(people[2].Client.LocalPlayer.ActorNumber);
        // The direct call above noted itself as a request; this removes it so that the next entry
        // is the model from the relay.
        controller.Arrived.Clear();
        Until(() => controller.Arrived.Count == 1, "the model");
        Assert.Equal("model engine=0;hull=1", controller.Arrived[0]);
        Assert.Equal(new[] { "model" }, panel.Applied);
        Settle(people);
        Assert.Single(controller.Arrived);
    }

    [Fact]
    public void A_request_naming_another_actor_than_its_sender_is_refused()
    {
        var people = Session(Room(), 3);
        var (_, controller) = Viewer(people[0]);
        // The second participant sends the request but names the third as the one to answer.
        people[1].Hub.RequestUpdateVisibilityModel("model-A", people[2].Client.LocalPlayer.ActorNumber);
        Settle(people);
        Assert.Empty(controller.Arrived);
        Assert.Contains(Logs.Lines, l => l.Text.Contains("RPCRequestVisibilityModel from") && l.Text.Contains("is refused"));
    }

    [Theory]
    [InlineData("hull=maybe")]
    [InlineData("hull")]
    public void An_unreadable_model_keeps_the_panel_as_it_is(string bytes)
    {
        var people = Session(Room(), 2);
        var (panel, controller) = Viewer(people[0]);
        controller.SetVisibilityModel(Encoding.UTF8.GetBytes(bytes));
        // Parsing failed before UpdateMeshModelLayerModel could run, so not even a partial model
        // was applied.
        Assert.Empty(panel.Applied);
        Assert.True(panel.Layers["hull"]);
        Assert.Contains(Logs.Lines, l => l.Text.Contains("[Visibility] dropped a layer visibility model"));
    }

    [Fact]
    public void Without_a_panel_received_states_and_requests_are_ignored()
    {
        var people = Session(Room(), 2);
        var (_, controller) = Viewer(people[0], withPanel: false);
        controller.UpdateVisibilityModelEntry("hull", false);
        controller.SetVisibilityModel(Encoding.UTF8.GetBytes("hull=0"));
        controller.OnRequestVisibilityModelUpdate(2);
        // The three direct calls were noted by the probe itself; from here only something sent
        // over the relay could fill the list.
        controller.Arrived.Clear();
        Settle(people);
        Assert.Empty(controller.Arrived);
    }
}

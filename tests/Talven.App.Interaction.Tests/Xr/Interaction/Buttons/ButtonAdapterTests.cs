/*
 * Drives the components that link voice, permission and touch changes to toolkit buttons, and
 * reads back what they changed on the scene objects. xUnit makes a new instance of the class for
 * each test, so each test gets its own engine host, which Dispose ends. The two permission tests
 * start from PressableButton, add a look controller and an adapter, and step the host once before
 * they raise a change. The other tests build a single object and call its component directly.
 */
using System.Numerics;
using Talven.ContentSystem.PermissionSystem;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;
using Talven.Platform.InputToolkit;
using Talven.Tests.Foundation;
using Talven.VRVoiceConnector;
using Talven.Xr.Interaction;
using Talven.Xr.Interaction.Buttons;

namespace Talven.Tests.Xr.Interaction.Buttons;

public class ButtonAdapterTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_toggle_shown_on_for_a_muted_microphone_follows_changes_only_when_they_differ()
    {
        var o = new SceneObject("mic");
        // The object stays inactive until ToggleOnWhenValueIs is set, so the setter first becomes
        // active with its final setting and not with the default.
        o.SetActive(false);
        var toggle = o.AddComponent<Interactable>();
        o.AddComponent<XrKitMicToggleValueSetter>().ToggleOnWhenValueIs = false;
        o.SetActive(true);
        Assert.False(toggle.IsToggled);

        PlayerAudio.SetIsVoiceEnabled(false);
        Assert.True(toggle.IsToggled);

        // The same value is sent again while the object is inactive and the toggle has been turned
        // off by hand. If the setter wrote the toggle on this call, it would be on again.
        o.SetActive(false);
        toggle.IsToggled = false;
        PlayerAudio.SetIsVoiceEnabled(false);
        Assert.False(toggle.IsToggled);
    }

    [Fact]
    public void Losing_the_permission_disables_the_button_hides_its_visuals_and_shows_the_inactive_look()
    {
        var (button, interactable, visuals, plate, active, inactive) = PressableButton();
        var element = button.AddComponent<Button>();
        var permission = button.AddComponent<PermissionInteractable>();
        var controller = button.AddComponent<XrKitPressableButtonUXController>();
        controller.SetLook(plate, active, inactive);
        button.AddComponent<PermissionXrKitInteractable>().UxController = controller;
        _host.Step();

        permission.OnPermissionStateChanged(false);
        // One tuple compares all three effects, so a failure prints them side by side. The plate
        // is checked by material instance, which is why the helper hands out both materials.
        Assert.Equal((false, false, inactive), (interactable.IsEnabled, visuals.ActiveSelf, plate.SharedMaterial));

        permission.OnPermissionStateChanged(true);
        Assert.Equal((true, true, active), (interactable.IsEnabled, visuals.ActiveSelf, plate.SharedMaterial));
        Assert.True(element.Interactable);
    }

    [Fact]
    public void Without_a_permission_component_the_button_never_changes()
    {
        var (button, interactable, _, plate, active, inactive) = PressableButton();
        var controller = button.AddComponent<XrKitPressableButtonUXController>();
        controller.SetLook(plate, active, inactive);
        var adapter = button.AddComponent<PermissionXrKitInteractable>();
        adapter.UxController = controller;
        _host.Step();

        adapter.UpdateXrKitInteractableState();
        Assert.True(interactable.IsEnabled);
        // The helper leaves the plate without a material, so null here proves that the controller
        // applied neither look.
        Assert.Null(plate.SharedMaterial);
    }

    [Fact]
    public void A_touch_start_without_its_data_binding_still_raises_the_plain_event()
    {
        var setter = new SceneObject("touch").AddComponent<XrKitHandTrackingEventSetter>();
        var calls = new List<string>();
        setter._touchStartedEvent = new UIEvent();
        setter._touchStartedEvent.AddListener(() => calls.Add("started"));
        setter._touchUpdatedEvent = new UIEvent();
        setter._touchUpdatedEvent.AddListener(() => calls.Add("updated"));
        var data = new TouchEventData(new SceneObject("p").AddComponent<XrKit_SpherePointer_TalvenSubclass>(), Vector3.Zero);

        // In this first round neither the data event nor a completed event is set, so the calls
        // must pass over them without throwing.
        setter.OnTouchStarted(data);
        setter.OnTouchUpdated(data);
        setter.OnTouchCompleted(data);
        setter._touchStartedEventData = new BaseInputEventDataImplementation();
        BaseInputEventData? received = null;
        setter._touchStartedEventData.AddListener(d => received = d);
        // With the data event bound, one touch start raises both events: the plain one adds the
        // second "started", and the data one hands over the same object that was passed in.
        setter.OnTouchStarted(data);

        Assert.Equal(new[] { "started", "updated", "started" }, calls);
        Assert.Same(data, received);
    }

    [Fact]
    public void The_left_over_setter_says_it_can_be_removed()
    {
        using var log = new LogCapture(reset: false);
        new SceneObject("Old button").AddComponent<XrKitPermissionToggleSetter>();

        // No step runs before this check, so the message has to be logged while the component is
        // being added. It ends with the name of the object that carries it.
        Assert.Contains("[XrKitPermissionToggleSetter] XrKitPERMSSIONTOGGLESETTER CAN BE REMOVED? on Old button", log.Errors);
    }

    /// <summary>
    /// Builds the button with its visuals as a separate child, so hiding the visuals leaves the
    /// button itself active. The plate is not parented to the button and starts with a null
    /// material, which lets a test tell an untouched plate from one that was given a look.
    /// </summary>
    private static (SceneObject Button, Interactable Interactable, SceneObject Visuals, MeshRenderer Plate, Material Active, Material Inactive) PressableButton()
    {
        var button = UIObject.Create("button");
        var interactable = button.AddComponent<Interactable>();
        var pressable = button.AddComponent<PressableButton>();
        var visuals = new SceneObject("visuals");
        visuals.Transform.SetParent(button.Transform, false);
        pressable.CompressableButtonVisuals = visuals.Transform;
        var plate = new SceneObject("plate").AddComponent<MeshRenderer>();
        plate.SharedMaterial = null;
        var shader = Shader.Find("Unlit")!;
        return (button, interactable, visuals, plate, new Material(shader) { Name = "active" }, new Material(shader) { Name = "inactive" });
    }
}

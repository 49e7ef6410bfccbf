/*
 * Sets the toggle from the current voice state on enable, then follows microphone events until
 * disabled.
 */
using Talven.Engine;
using Talven.Platform.InputToolkit;
using Talven.VRVoiceConnector;

namespace Talven.Xr.Interaction.Buttons;

/// <summary>Keeps a toolkit toggle in step with the local microphone while enabled.</summary>
public class XrKitMicToggleValueSetter : Component
{
    [SerializeField] private bool _toggleOnWhenValueIs = true;
    [SerializeField] private Interactable? _toggle;

    public bool ToggleOnWhenValueIs { get => _toggleOnWhenValueIs; set => _toggleOnWhenValueIs = value; }

    protected override void OnEnable()
    {
        if (_toggle == null) _toggle = GetComponent<Interactable>();
        // Read afresh on each enable, since changes made while disabled were not heard. With
        // _toggleOnWhenValueIs false, a microphone that is off gives a toggle that is on.
        if (_toggle != null) _toggle!.IsToggled = PlayerAudio.GetIsVoiceEnabled() == _toggleOnWhenValueIs;
        PlayerAudio.OnMicToggleEvent += OnMicToggle;
    }

    protected override void OnDisable() => PlayerAudio.OnMicToggleEvent -= OnMicToggle;

    private void OnMicToggle(bool on)
    {
        if (_toggle == null) return;
        bool toggled = on == _toggleOnWhenValueIs;
        // Writes only a real change, so the toggle is not set again to the value it has.
        if (toggled != _toggle!.IsToggled) _toggle.IsToggled = toggled;
    }
}

using Talven.Engine;
using Talven.Engine.UI;
using Talven.VRVoiceConnector;

namespace Talven.UI.Widgets;

/// <summary>Keeps a toggle in step with the microphone: on exactly while the microphone state is the chosen one.</summary>
public class MicToggleValueSetter : Component
{
    [SerializeField] internal bool _toggleOnWhenValueIs = true;
    [SerializeField] internal Toggle? _toggle;

    protected override void OnEnable()
    {
        _toggle ??= GetComponent<Toggle>();
        if (_toggle is not null) _toggle.IsOn = PlayerAudio.GetIsVoiceEnabled() == _toggleOnWhenValueIs;
        PlayerAudio.OnMicToggleEvent += RefreshToggle;
    }

    protected override void OnDisable() => PlayerAudio.OnMicToggleEvent -= RefreshToggle;

    public void RefreshToggle(bool state)
    {
        bool on = state == _toggleOnWhenValueIs;
        if (_toggle is not null && _toggle.IsOn != on) _toggle.IsOn = on;
    }
}

/*
 * Listens to the toggle from Awake to OnDestroy and switches the background object to the opposite
 * of its value. The value is also applied once in Awake, since the listener only hears later
 * changes.
 */
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.XRCore;

/// <summary>Shows a button's own background while its toggle is off.</summary>
public class WristButtonBackgroundColorChanger : Component
{
    [SerializeField] internal Toggle? _targetToggle;
    [SerializeField] internal SceneObject? _customBackground;

    protected override void Awake()
    {
        if (_targetToggle is null) return;
        _targetToggle.OnValueChanged.AddListener(Apply);
        Apply(_targetToggle.IsOn);
    }

    protected override void OnDestroy()
    {
        if (_targetToggle) _targetToggle!.OnValueChanged.RemoveListener(Apply);
    }

    private void Apply(bool isOn)
    {
        if (_customBackground) _customBackground!.SetActive(!isOn);
    }
}

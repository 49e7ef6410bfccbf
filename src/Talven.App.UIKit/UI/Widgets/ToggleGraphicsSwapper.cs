/*
 * Keeps two objects in opposite active states, driven by the toggle on the same object. Awake
 * subscribes SwapObjects to the toggle's change event and calls it once for the starting state.
 * Update can also poll, comparing the toggle with the state last applied.
 */
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.UI.Widgets;

/// <summary>Shows one object while its toggle is on and another while it is off.</summary>
public class ToggleGraphicsSwapper : Component
{
    [SerializeField] internal SceneObject? _onGo;
    [SerializeField] internal SceneObject? _offGo;
    [SerializeField] internal bool _checkInUpdate;
    [SerializeField] internal Toggle? _toggle;

    private bool _state;

    protected override void Awake()
    {
        _toggle = GetComponent<Toggle>();
        if (_toggle is null)
        {
            // With no toggle there is nothing to follow, so the component turns itself off before
            // subscribing.
            Enabled = false;
            return;
        }
        _toggle.OnValueChanged.AddListener(SwapObjects);
        SwapObjects(_toggle.IsOn);
    }

    protected override void OnDestroy() => _toggle?.OnValueChanged.RemoveListener(SwapObjects);

    public void SwapObjects(bool on)
    {
        if (_onGo) _onGo!.SetActive(on);
        if (_offGo) _offGo!.SetActive(!on);
        _state = on;
    }

    // Catches changes made without notification.
    protected override void Update()
    {
        if (_checkInUpdate && _toggle is not null && _toggle.IsOn != _state) SwapObjects(_toggle.IsOn);
    }
}

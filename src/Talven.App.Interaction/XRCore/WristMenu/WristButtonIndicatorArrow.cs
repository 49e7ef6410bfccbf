/*
 * Follows the button's event by switching its own object on and off. It therefore stays subscribed
 * until destroyed rather than until disabled: a hidden arrow must still hear the sub-buttons close
 * to come back.
 */
using Talven.Engine;

namespace Talven.XRCore;

/// <summary>An arrow beside a button that shows only while its sub-buttons are closed.</summary>
public class WristButtonIndicatorArrow : Component
{
    [SerializeField] internal WristButton? _wristButton;

    protected override void Awake()
    {
        if (_wristButton is not null) _wristButton.OnChildrenVisibleStateChanged += Apply;
    }

    protected override void Start()
    {
        if (_wristButton) Apply(_wristButton!.isShowingChildren);
    }

    protected override void OnDestroy()
    {
        if (_wristButton) _wristButton!.OnChildrenVisibleStateChanged -= Apply;
    }

    private void Apply(bool showingChildren) => SceneObject.SetActive(!showingChildren);
}

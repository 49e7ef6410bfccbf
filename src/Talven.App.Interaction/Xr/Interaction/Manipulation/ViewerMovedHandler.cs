/*
 * Forwards the started and ended events of the ObjectManipulator on the same object to two
 * serialized UI events, dropping the event data. Awake subscribes and OnDestroy unsubscribes;
 * without a manipulator nothing is forwarded.
 */
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Platform.InputToolkit;

namespace Talven.Xr.Interaction.Manipulation;

/// <summary>Relays the start and end of a viewer's manipulation to the events its template wires up.</summary>
public class ViewerMovedHandler : Component
{
    [SerializeField] internal UIEvent _manipulationStartedEvent = new();
    [SerializeField] internal UIEvent _manipulationEndedEvent = new();

    private ObjectManipulator? _manipulator;

    protected override void Awake()
    {
        _manipulator = GetComponent<ObjectManipulator>();
        if (_manipulator is null) return;
        _manipulator.OnManipulationStarted.AddListener(OnStarted);
        _manipulator.OnManipulationEnded.AddListener(OnEnded);
    }

    protected override void OnDestroy()
    {
        // The pattern fails both for a manipulator that was not found in Awake and for one
        // destroyed before this component, so listeners are removed only from a live one.
        if (_manipulator is not { IsDestroyed: false } m) return;
        m.OnManipulationStarted.RemoveListener(OnStarted);
        m.OnManipulationEnded.RemoveListener(OnEnded);
    }

    private void OnStarted(ManipulationEventData data)
    {
        if (_manipulationStartedEvent.ListenerCount > 0) _manipulationStartedEvent.Invoke();
    }

    private void OnEnded(ManipulationEventData data)
    {
        if (_manipulationEndedEvent.ListenerCount > 0) _manipulationEndedEvent.Invoke();
    }
}

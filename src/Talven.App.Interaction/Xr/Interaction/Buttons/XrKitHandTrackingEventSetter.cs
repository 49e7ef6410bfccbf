/*
 * Forwards toolkit touches to events bound in the editor, with no state of its own.
 */
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Platform.InputToolkit;

namespace Talven.Xr.Interaction.Buttons;

/// <summary>Turns the toolkit's touch events on its object into editor-bound events; an unset event is skipped.</summary>
public class XrKitHandTrackingEventSetter : Component, IToolkitTouchHandler
{
    [SerializeField] internal BaseInputEventDataImplementation? _touchStartedEventData;
    [SerializeField] internal UIEvent? _touchStartedEvent;
    [SerializeField] internal UIEvent? _touchCompletedEvent;
    [SerializeField] internal UIEvent? _touchUpdatedEvent;

    public void OnTouchStarted(TouchEventData eventData)
    {
        // A start raises the event with data first and the plain one second; completion and update
        // pass no data on, so their listeners cannot tell which pointer touched.
        _touchStartedEventData?.Invoke(eventData);
        _touchStartedEvent?.Invoke();
    }

    public void OnTouchCompleted(TouchEventData eventData) => _touchCompletedEvent?.Invoke();

    public void OnTouchUpdated(TouchEventData eventData) => _touchUpdatedEvent?.Invoke();
}

/*
 * Wraps a private UIEvent in a serializable class without type parameters and passes each call
 * straight to it, so XrKitHandTrackingEventSetter can hold it as a field and raise it with touch
 * data.
 */
using Talven.Engine.UI;
using Talven.Platform.InputToolkit;

namespace Talven.Xr.Interaction.Buttons;

/// <summary>An editor-bound event that hands its listeners the toolkit's input-event data.</summary>
[Serializable]
public class BaseInputEventDataImplementation
{
    private readonly UIEvent<BaseInputEventData> _event = new();

    public void AddListener(Action<BaseInputEventData> listener) => _event.AddListener(listener);

    public void RemoveListener(Action<BaseInputEventData> listener) => _event.RemoveListener(listener);

    public void Invoke(BaseInputEventData data) => _event.Invoke(data);
}

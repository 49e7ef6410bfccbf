using Talven.Engine.UI;

namespace Talven.Backend.Analytics;

/// <summary>Every click of the button on the same object raises a button-press event with the configured entries.</summary>
public class AnalyticsButton : BaseAnalyticsComponent<Button, ButtonPressAnalyticsEvent>
{
    protected override void Start()
    {
        if (component == null)
        {
            Talven.Engine.Log.Warning($"[Analytics] '{Name}' has no button; its clicks are not reported.", this);
            return;
        }
        component!.OnClick.AddListener(OnSubmitEvent);
    }

    protected override void OnDestroy()
    {
        if (component != null) component!.OnClick.RemoveListener(OnSubmitEvent);
    }

    protected override ButtonPressAnalyticsEvent CreateEvent(Dictionary<string, object?> entries) => new(entries);
}

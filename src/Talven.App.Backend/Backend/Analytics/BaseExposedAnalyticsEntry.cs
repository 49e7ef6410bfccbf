using Talven.Engine;

namespace Talven.Backend.Analytics;

/// <summary>An entry whose value is read from a user-interface component at the moment the event is made.</summary>
[Serializable]
public abstract class BaseExposedAnalyticsEntry<T> : BaseAnalyticsEntry where T : Component
{
    public T? Component;
}

using Talven.Engine;

namespace Talven.Backend.Analytics;

/// <summary>An entry configured on an object: a key and a value read when the event is made.</summary>
[Serializable]
public abstract class BaseAnalyticsEntry
{
    [SerializeField] internal string _key = "";

    public virtual string Key => _key;

    public abstract object? Value { get; }
}

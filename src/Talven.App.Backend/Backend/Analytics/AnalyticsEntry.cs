using Talven.Engine;

namespace Talven.Backend.Analytics;

/// <summary>An entry with a fixed value.</summary>
public class AnalyticsEntry : BaseAnalyticsEntry
{
    private readonly object? _value;

    public AnalyticsEntry(string key, object? value)
    {
        _key = key;
        _value = value;
    }

    public override object? Value => _value;
}

/// <summary>An entry whose value is set on the object.</summary>
[Serializable]
public class AnalyticsEntry<T> : BaseAnalyticsEntry
{
    [SerializeField] internal T? _value;

    public override object? Value => _value;
}

[Serializable]
public class StringAnalyticsEntry : AnalyticsEntry<string>
{
}

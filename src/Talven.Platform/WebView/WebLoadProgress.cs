namespace Talven.Platform.WebView;

/// <summary>
/// Turns what a page reports while it loads into the stages its callers see: one Started, rising Updated values
/// between 0 and 1, then one Finished or Failed. Main thread only.
/// </summary>
internal sealed class WebLoadProgress
{
    // The document's answer, its parsed content and the remaining resources share the way to 1.
    internal const float CommittedValue = 0.25f;
    internal const float DocumentReadyValue = 0.6f;
    internal const float ResourcesCeiling = 0.9f;

    private int _resourcesSeen;
    private int _resourcesDone;

    public bool Loading { get; private set; }

    /// <summary>The last value reported.</summary>
    public float Value { get; private set; }

    public event Action<WebProgressChangeType, float>? Changed;

    /// <summary>A load begins; a load already under way (a redirect, a link followed meanwhile) goes on as one.</summary>
    public void Begin()
    {
        if (Loading) return;
        Loading = true;
        Value = 0f;
        _resourcesSeen = _resourcesDone = 0;
        Changed?.Invoke(WebProgressChangeType.Started, 0f);
    }

    /// <summary>The document's answer arrived and the page now shows it.</summary>
    public void Committed() => Rise(CommittedValue);

    /// <summary>The document is parsed; images, styles and scripts may still be coming.</summary>
    public void DocumentReady() => Rise(DocumentReadyValue);

    public void ResourceRequested()
    {
        if (Loading) _resourcesSeen++;
    }

    public void ResourceEnded()
    {
        if (!Loading || _resourcesSeen == 0) return;
        _resourcesDone = Math.Min(_resourcesDone + 1, _resourcesSeen);
        Rise(CommittedValue + (ResourcesCeiling - CommittedValue) * _resourcesDone / _resourcesSeen);
    }

    public void Finish()
    {
        if (!Loading) return;
        Loading = false;
        Value = 1f;
        Changed?.Invoke(WebProgressChangeType.Finished, 1f);
    }

    /// <summary>Reported even without a load under way: an address refused before it starts fails too.</summary>
    public void Fail()
    {
        Loading = false;
        Changed?.Invoke(WebProgressChangeType.Failed, Value);
    }

    // Only rises: resources found late would otherwise pull the value back.
    private void Rise(float value)
    {
        if (!Loading || value <= Value) return;
        Value = value;
        Changed?.Invoke(WebProgressChangeType.Updated, value);
    }
}

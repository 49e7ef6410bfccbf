namespace Talven.Content.Storage;

/// <summary>One unit of work of an offline preparation.</summary>
public sealed class OfflineProgressTrackerStep
{
    public bool Completed { get; internal set; }
}

namespace Talven.Content.Storage;

/// <summary>A failed step of an offline preparation; breaking when the space cannot do without the part.</summary>
public sealed class OfflineProgressError
{
    public OfflineProgressError(bool breaking, OfflineErrorType type)
    {
        Breaking = breaking;
        EContentType = type;
    }

    public bool Breaking { get; }

    public OfflineErrorType EContentType { get; }

    public override string ToString() => (Breaking ? "breaking " : "") + EContentType;
}

namespace Talven.Content.Viewers.Frame;

/// <summary>The kind of failure an item shows on its error card.</summary>
public enum FileLoadError
{
    FileMissing = 0,
    NotEnoughMemory = 1,
    OutOfBounds = 2,
    LoadingTimeout = 3,
    VersionObsolete = 4,
    Other = 5,
}

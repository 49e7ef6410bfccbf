namespace Talven.Platform.AR;

/// <summary>Where the AR session stands, by value.</summary>
public enum ArSessionState
{
    None = 0,
    Unsupported = 1,
    CheckingAvailability = 2,
    NeedsInstall = 3,
    Installing = 4,
    Ready = 5,
    SessionInitializing = 6,
    SessionTracking = 7,
}

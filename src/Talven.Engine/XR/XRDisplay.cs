namespace Talven.Engine.XR;

/// <summary>Whether an XR display (a headset, real or simulated) is running, and its model text.</summary>
public static class XRDisplay
{
    static XRDisplay() => StaticResets.Register("Engine.XR.Display", Stop);

    public static bool IsRunning { get; private set; }

    /// <summary>The headset's model text while it runs, else null.</summary>
    public static string? HeadsetModel { get; private set; }

    public static void Start(string headsetModel)
    {
        if (string.IsNullOrWhiteSpace(headsetModel)) throw new ArgumentException("A headset needs a model text.", nameof(headsetModel));
        HeadsetModel = headsetModel;
        IsRunning = true;
    }

    public static void Stop()
    {
        IsRunning = false;
        HeadsetModel = null;
    }
}

using Talven.Engine;

namespace Talven.Platform.Voice;

/// <summary>Finds the machine's microphone once; where there is none that is logged once and voice only plays.</summary>
public static class Microphones
{
    private static bool _looked;
    private static bool _exists;

    static Microphones() => StaticResets.Register("Platform.Microphones", () => { _looked = false; _exists = false; Factory = null; });

    /// <summary>Replaces the machine's microphone (tests, the desktop demo).</summary>
    public static Func<IMicrophone?>? Factory { get; set; }

    public static IMicrophone? OpenDefault()
    {
        if (Factory != null) return Factory();
        if (!_looked)
        {
            _looked = true;
            _exists = ArecordMicrophone.DeviceExists();
            if (!_exists) Log.Info("[Voice] No microphone found (arecord lists no capture device); voice is received only.");
        }
        return _exists ? new ArecordMicrophone() : null;
    }
}

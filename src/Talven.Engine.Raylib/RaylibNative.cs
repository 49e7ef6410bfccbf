namespace Talven.Engine.RaylibBackend;

/// <summary>One place that readies the native library before the first call (quiet logging).</summary>
internal static class RaylibNative
{
    private static bool _prepared;

    public static void Prepare()
    {
        if (_prepared) return;
        _prepared = true;
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
    }
}

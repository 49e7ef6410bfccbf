namespace Talven.Engine;

/// <summary>
/// The installed native decoders. A back end installs them once per process (the window back end does
/// when it is loaded); they hold no scene state, so test resets leave them in place.
/// </summary>
public static class NativeCodecs
{
    public static INativeCodecs? Current { get; set; }

    internal static INativeCodecs Require(string what) => Current
        ?? throw new InvalidOperationException($"[Engine] No native codecs are installed, so {what} cannot be decoded (install a back end's codecs first).");
}

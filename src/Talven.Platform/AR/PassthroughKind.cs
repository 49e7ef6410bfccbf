namespace Talven.Platform.AR;

/// <summary>Whose passthrough a passthrough object is.</summary>
public enum PassthroughKind
{
    Quest,
    Pico,
}

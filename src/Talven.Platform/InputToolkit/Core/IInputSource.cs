namespace Talven.Platform.InputToolkit;

/// <summary>Something that raises input (a hand, a controller, the mouse, a held tool) and owns pointers.</summary>
public interface IInputSource
{
    uint SourceId { get; }

    string SourceName { get; }

    InputSourceType SourceType { get; }

    IReadOnlyList<Pointer> Pointers { get; }
}

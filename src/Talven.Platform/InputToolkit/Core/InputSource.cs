/*
 * Gives a source of input its id, name and kind, and holds the pointers that the device manager
 * adds while it builds a controller.
 */
namespace Talven.Platform.InputToolkit;

/// <summary>A plain input source; code makes these for tools and for the devices the system detects.</summary>
public class InputSource : IInputSource
{
    /// <summary>
    /// Shared by all sources and raised before use, so the first id is 1.
    /// </summary>
    private static uint _nextId;
    private readonly List<Pointer> _pointers;

    public InputSource(string name, IEnumerable<Pointer>? pointers = null, InputSourceType sourceType = InputSourceType.Other)
    {
        SourceId = ++_nextId;
        SourceName = name ?? throw new ArgumentNullException(nameof(name));
        SourceType = sourceType;
        // The sequence is copied, so adding or removing pointers here leaves the caller's
        // collection alone.
        _pointers = pointers?.ToList() ?? new List<Pointer>();
    }

    public uint SourceId { get; }

    public string SourceName { get; }

    public InputSourceType SourceType { get; }

    public IReadOnlyList<Pointer> Pointers => _pointers;

    internal void AddPointer(Pointer pointer)
    {
        if (!_pointers.Contains(pointer)) _pointers.Add(pointer);
    }

    internal void RemovePointer(Pointer pointer) => _pointers.Remove(pointer);

    public override string ToString() => $"{SourceName} ({SourceId})";
}

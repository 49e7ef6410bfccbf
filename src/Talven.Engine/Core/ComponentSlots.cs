using System.Runtime.CompilerServices;

namespace Talven.Engine;

/// <summary>
/// A component's position in each per-frame list, held inside the component (no array per component).
/// Stored one higher, so the zeroed default means "not listed".
/// </summary>
[InlineArray(4)]
internal struct ComponentSlots
{
    private int _first;
}

namespace Talven.Xr.Interaction.Selection;

/// <summary>The pointer kinds that may select and deselect.</summary>
[Flags]
public enum Pointers
{
    None = 0,
    MousePointer = 1,
    RayPointer = 2,
    GrabPointer = 4,
    PokePointer = 8,
    TouchPointer = 16,
}

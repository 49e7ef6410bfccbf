using Talven.Platform.InputToolkit;

namespace Talven.Xr.Interaction.Pointers;

/// <summary>The fingertip poke pointer of the program; a held tool can make itself the pointer's input source.</summary>
public class TalvenPokePointer : PokePointer
{
    public void SetInputSourceParent(IInputSource? source) => InputSourceParent = source;
}

namespace Talven.Procedures.Runtime;

/// <summary>The entries a participant overwrites: its own one.</summary>
public class MoveInsideAreaStateChangeRequest
{
    public Dictionary<int, bool> PlayersInsideArea = new();
}

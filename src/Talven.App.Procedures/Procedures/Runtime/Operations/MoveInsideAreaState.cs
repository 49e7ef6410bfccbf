namespace Talven.Procedures.Runtime;

/// <summary>Who is inside an area, by actor number; every participant reports only itself.</summary>
public class MoveInsideAreaState
{
    public Dictionary<int, bool> PlayersInsideArea = new();
}

using Talven.Engine;

namespace Talven.Procedures.Player;

/// <summary>Marks the object the procedure's elements sit under.</summary>
public class ElementsParent : Component
{
}

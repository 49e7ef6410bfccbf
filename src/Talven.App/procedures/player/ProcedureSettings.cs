using Talven.Engine;

namespace Talven.Procedures.Player;

/// <summary>The player's settings component; its members come with the builder's dock bar.</summary>
public class ProcedureSettings : Component
{
}

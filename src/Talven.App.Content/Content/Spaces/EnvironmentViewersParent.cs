using Talven.Engine;

namespace Talven.Content.Spaces;

/// <summary>Marks the parent object of a space's environment viewers.</summary>
public class EnvironmentViewersParent : Component
{
}

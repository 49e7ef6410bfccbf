using Talven.Engine;

namespace Talven.Content.Spaces;

/// <summary>Marks the parent object of a space's permanent viewers.</summary>
public class PermanentViewersParent : Component
{
}

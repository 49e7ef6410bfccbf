using Talven.Engine;

namespace Talven.Common.Procedures;

/// <summary>Marks the scene objects that stand for target references.</summary>
public class TargetReferenceComponent : Component
{
}

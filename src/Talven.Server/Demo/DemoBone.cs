using System.Numerics;

namespace Talven.Server.Demo;

/// <summary>One joint of a demo skeleton: its name, its parent's (none for a root) and its place in the parent's space.</summary>
public sealed record DemoBone(string Name, string? Parent, Vector3 Local);

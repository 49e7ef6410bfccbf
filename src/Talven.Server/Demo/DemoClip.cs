using System.Numerics;

namespace Talven.Server.Demo;

/// <summary>A demo model's animation: key poses of one box over time (seconds), rotations and/or positions.</summary>
public sealed record DemoClip(string Name, string Box, IReadOnlyDictionary<float, Quaternion>? Rotations, IReadOnlyDictionary<float, Vector3>? Translations);

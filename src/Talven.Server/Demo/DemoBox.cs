using System.Numerics;

namespace Talven.Server.Demo;

/// <summary>
/// One coloured, axis-aligned box of a demo model, in glTF coordinates (metres, Y up); a PNG texture, when given,
/// covers each face whole and is tinted by the colour.
/// </summary>
public sealed record DemoBox(string Name, Vector3 Center, Vector3 Size, Vector4 Color, byte[]? Texture = null);

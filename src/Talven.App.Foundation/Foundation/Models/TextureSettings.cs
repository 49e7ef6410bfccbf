using System.Numerics;
using Talven.Engine;

namespace Talven.Foundation.Models;

/// <summary>One texture property's texture with its tiling.</summary>
public readonly record struct TextureSettings(Texture? Texture, Vector2 Scale, Vector2 Offset);

namespace Talven.Engine.Gltf;

/// <summary>Pixels from a texture decoder: RGBA32, rows bottom-up unless <see cref="YFlipped"/>.</summary>
public sealed record GltfDecodedImage(int Width, int Height, byte[] Rgba, bool YFlipped = false);

/*
 * Refers to root nodes by index, to be looked up in the file's node list.
 */
namespace Talven.Engine.Gltf;

public sealed record GltfScene(int Index, string Name, IReadOnlyList<int> RootNodes);

namespace Talven.Foundation.Runtime;

/// <summary>Names a scene: its path (the name it is registered under) and its build index.</summary>
public sealed record SceneReference(string scenePath, int sceneBuildIndex);

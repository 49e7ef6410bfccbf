using Talven.Engine;
using Talven.Foundation.Runtime;

namespace Talven.Content.Spaces;

/// <summary>Finds the scene's content spawn gate for what places content from below the composition root.</summary>
public static class ContentSpawnGate
{
    public const string NoSpawnerText = "Contents cannot be placed here";

    /// <summary>The root's gate, else the scene's (a demo has no root).</summary>
    public static IContentSpawnGate? Current(IServices? services) =>
        services?.Get<IContentSpawnGate>() is { } gate && gate is not EngineObject { IsDestroyed: true }
            ? gate
            : EngineObject.FindFirstObjectByType<IContentSpawnGate>();
}

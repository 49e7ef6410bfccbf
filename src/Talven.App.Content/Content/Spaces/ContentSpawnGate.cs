using Talven.Engine;
using Talven.Foundation.Runtime;

namespace Talven.Content.Spaces;

/// <summary>The content spawn gate of the services, for what places content from below the composition root.</summary>
public static class ContentSpawnGate
{
    public const string NoSpawnerText = "Contents cannot be placed here";

    /// <summary>The root's gate (a demo's services answer with its scene's); none once it is gone.</summary>
    public static IContentSpawnGate? Current(IServices? services) =>
        services?.Get<IContentSpawnGate>() is { } gate && gate is not EngineObject { IsDestroyed: true } ? gate : null;
}

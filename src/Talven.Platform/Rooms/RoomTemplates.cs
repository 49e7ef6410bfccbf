/*
 * Keeps a table of scene objects by case-sensitive name, which Register fills and TryGet reads;
 * the reset registered by the static constructor empties it.
 */
using Talven.Engine;

namespace Talven.Platform.Rooms;

/// <summary>The object templates the room service instantiates by name.</summary>
public static class RoomTemplates
{
    private static readonly Dictionary<string, SceneObject> Templates = new(StringComparer.Ordinal);

    static RoomTemplates() => StaticResets.Register("Platform.RoomTemplates", Templates.Clear);

    public static void Register(string name, SceneObject template)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Templates[name] = template ?? throw new ArgumentNullException(nameof(template));
    }

    public static bool TryGet(string name, out SceneObject template)
    {
        // An object that converts to false counts as missing, though its entry stays in the table.
        if (Templates.TryGetValue(name, out var t) && t) { template = t; return true; }
        template = null!;
        return false;
    }
}

using Talven.Engine;

namespace Talven.Content.Spaces;

/// <summary>
/// The program's registry from viewer id to the viewer's scene object (<see cref="ViewerIdRegistry"/>), for the
/// code that has no participant's services to ask.
/// </summary>
public static class ContentViewerUniqueIdManager
{
    public const string NoId = "-1";

    /// <summary>The process's one participant's registry.</summary>
    public static readonly ViewerIdRegistry Shared = new();

    public static readonly Dictionary<string, SceneObject> UniqueLookup = Shared.UniqueLookup;
    public static readonly Dictionary<string, List<Action<SceneObject>>> GetCache = Shared.GetCache;

    static ContentViewerUniqueIdManager() => StaticResets.Register("Content.ContentViewerUniqueIdManager", Shared.Clear);

    public static string GetAvailable() => ViewerIdRegistry.GetAvailable();

    public static string GetUniqueId(SceneObject obj) => Shared.GetUniqueId(obj);

    public static void Register(string id, SceneObject obj) => Shared.Register(id, obj);

    public static void Unregister(string id) => Shared.Unregister(id);

    public static void GetGameObject(string id, Action<SceneObject> callback) => Shared.GetGameObject(id, callback);

    public static SceneObject? GetGameObjectImmediately(string id) => Shared.GetGameObjectImmediately(id);

    public static bool ObjectExists(string id) => Shared.ObjectExists(id);

    public static void Prune() => Shared.Prune();
}

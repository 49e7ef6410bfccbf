/*
 * Links two measurement handles once both have registered, whichever comes first.
 * RegisterViewerOnReady records the handle and the partner id it names, then has
 * CheckConnectionConditions look for a match in both directions. DestroyViewer undoes this for one
 * id and passes the removal on to the frames of its partners. UnregisterAll empties both maps when
 * a content space unloads, through a subscription held only while the component is enabled.
 */
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.Runtime;

namespace Talven.Content.Viewers.Model;

/// <summary>Pairs measurement handles by id, whichever of the two arrives first.</summary>
public sealed class MeasurementLinkManager : MonoSingleton<MeasurementLinkManager>
{
    private ContentSpaceManager? _contentSpaceManager;
    private Dictionary<string, MeasurementHandleViewer> registeredViewers = new();
    /// <summary>
    /// Maps a handle's id to the id it names as partner. The target may not have registered yet.
    /// </summary>
    private Dictionary<string, string> registeredConnections = new();

    /// <summary>The manager on the content-space manager's object when there is one.</summary>
    public static MeasurementLinkManager Get()
    {
        if (ExistingInstance is { } existing) return existing;
        if (ContentSpaceManager.ExistingInstance is { } spaces) return spaces.SceneObject.AddComponent<MeasurementLinkManager>();
        return Instance;
    }

    public int RegisteredCount => registeredViewers.Count;

    protected override void OnEnable()
    {
        // The reference is kept so that OnDisable detaches from the same object that was
        // subscribed to here.
        _contentSpaceManager = ContentSpaceManager.ExistingInstance;
        if (_contentSpaceManager is not null) _contentSpaceManager.ContentSpaceUnloaded += UnregisterAll;
    }

    protected override void OnDisable()
    {
        if (_contentSpaceManager is not null) _contentSpaceManager.ContentSpaceUnloaded -= UnregisterAll;
    }

    public void RegisterViewerOnReady(MeasurementHandleViewer viewer, string viewerId, string? linkedViewerId)
    {
        registeredViewers[viewerId] = viewer;
        if (!string.IsNullOrEmpty(linkedViewerId)) registeredConnections[viewerId] = linkedViewerId;
        CheckConnectionConditions(viewerId);
    }

    /// <summary>
    /// If A names B and registers first, nothing happens; when B registers, the loop finds A's
    /// entry and A links to B. If each names the other, both get an EstablishLink call.
    /// </summary>
    public void CheckConnectionConditions(string viewerId)
    {
        if (!registeredViewers.TryGetValue(viewerId, out var viewer)) return;
        if (registeredConnections.TryGetValue(viewerId, out var target) && registeredViewers.TryGetValue(target, out var targetViewer))
            viewer.EstablishLink(targetViewer);
        foreach (var (source, linked) in registeredConnections.ToArray())
            if (linked == viewerId && registeredViewers.TryGetValue(source, out var sourceViewer)) sourceViewer.EstablishLink(viewer);
    }

    /// <summary>
    /// Removes a handle and takes its registered partners with it: for everybody when the user deleted it,
    /// only here when it went locally (space cleared, room left, a peer's delete that reaches its partner too).
    /// </summary>
    public void DestroyViewer(string viewerId, bool forEverybody)
    {
        var partners = new List<MeasurementHandleViewer>();
        if (registeredConnections.TryGetValue(viewerId, out var target))
        {
            if (registeredViewers.TryGetValue(target, out var partner)) partners.Add(partner);
            registeredConnections.Remove(viewerId);
        }
        foreach (var (source, linked) in registeredConnections.ToArray())
        {
            if (linked != viewerId) continue;
            if (registeredViewers.TryGetValue(source, out var partner)) partners.Add(partner);
            registeredConnections.Remove(source);
        }
        if (registeredViewers.Remove(viewerId, out var self)) self.DestroyLink();
        // Partners go last, when the entries that tied them to this id are gone, so a call that
        // comes back for the same id finds nothing left to remove.
        foreach (var partner in partners)
            if (partner && partner.Frame is { } frame) frame.DestroyViewer(!forEverybody);
    }

    public void UnregisterAll(ContentSpace contentSpace)
    {
        // The maps are only replaced: no handle gets a DestroyLink call here.
        registeredViewers = new Dictionary<string, MeasurementHandleViewer>();
        registeredConnections = new Dictionary<string, string>();
    }
}

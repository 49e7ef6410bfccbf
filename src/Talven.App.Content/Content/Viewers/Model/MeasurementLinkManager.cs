/*
 * Keeps the live measurement handles by id and the links between them, as a map from the handle
 * that names a partner to that partner's id. RegisterViewerOnReady stores both and then tries the
 * link, so it comes about once the second handle has registered. DestroyViewer takes a pair apart
 * again, and unloading a content space empties both maps.
 */
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.Runtime;

namespace Talven.Content.Viewers.Model;

/// <summary>Pairs measurement handles by id, whichever of the two arrives first.</summary>
public sealed class MeasurementLinkManager : MonoSingleton<MeasurementLinkManager>
{
    private ContentSpaceManager? _contentSpaceManager;
    private Dictionary<string, MeasurementHandleViewer> _registeredViewers = new();
    private Dictionary<string, string> _registeredConnections = new();

    /// <summary>The manager on the content-space manager's object when there is one.</summary>
    public static MeasurementLinkManager Get()
    {
        if (ExistingInstance is { } existing) return existing;
        if (ContentSpaceManager.ExistingInstance is { } spaces) return spaces.SceneObject.AddComponent<MeasurementLinkManager>();
        return Instance;
    }

    public int RegisteredCount => _registeredViewers.Count;

    protected override void OnEnable()
    {
        // Kept in a field so that OnDisable unsubscribes from the same manager OnEnable subscribed
        // to.
        _contentSpaceManager = ContentSpaceManager.ExistingInstance;
        if (_contentSpaceManager is not null) _contentSpaceManager.ContentSpaceUnloaded += UnregisterAll;
    }

    protected override void OnDisable()
    {
        if (_contentSpaceManager is not null) _contentSpaceManager.ContentSpaceUnloaded -= UnregisterAll;
    }

    public void RegisterViewerOnReady(MeasurementHandleViewer viewer, string viewerId, string? linkedViewerId)
    {
        _registeredViewers[viewerId] = viewer;
        if (!string.IsNullOrEmpty(linkedViewerId)) _registeredConnections[viewerId] = linkedViewerId;
        CheckConnectionConditions(viewerId);
    }

    /// <summary>
    /// If A names B and A comes first, its lookup of B fails; B's arrival then finds A in the loop
    /// below and calls A.EstablishLink(B). If B comes first, A's arrival links at once.
    /// </summary>
    public void CheckConnectionConditions(string viewerId)
    {
        if (!_registeredViewers.TryGetValue(viewerId, out var viewer)) return;
        if (_registeredConnections.TryGetValue(viewerId, out var target) && _registeredViewers.TryGetValue(target, out var targetViewer))
            viewer.EstablishLink(targetViewer);
        // A copy is walked, so the loop survives a change of the connections during EstablishLink.
        foreach (var (source, linked) in _registeredConnections.ToArray())
            if (linked == viewerId && _registeredViewers.TryGetValue(source, out var sourceViewer)) sourceViewer.EstablishLink(viewer);
    }

    /// <summary>
    /// Removes a handle and takes its registered partners with it: for everybody when the user deleted it,
    /// only here when it went locally (space cleared, room left, a peer's delete that reaches its partner too).
    /// </summary>
    public void DestroyViewer(string viewerId, bool forEverybody)
    {
        // Partners are gathered and the connections dropped before anything is destroyed, so a
        // call that comes back for a partner finds no way back to this id.
        var partners = new List<MeasurementHandleViewer>();
        if (_registeredConnections.TryGetValue(viewerId, out var target))
        {
            if (_registeredViewers.TryGetValue(target, out var partner)) partners.Add(partner);
            _registeredConnections.Remove(viewerId);
        }
        foreach (var (source, linked) in _registeredConnections.ToArray())
        {
            if (linked != viewerId) continue;
            if (_registeredViewers.TryGetValue(source, out var partner)) partners.Add(partner);
            _registeredConnections.Remove(source);
        }
        if (_registeredViewers.Remove(viewerId, out var self)) self.DestroyLink();
        foreach (var partner in partners)
            if (partner && partner.Frame is { } frame) frame.DestroyViewer(!forEverybody);
    }

    public void UnregisterAll(ContentSpace contentSpace)
    {
        // Links are not taken down here; only the bookkeeping is replaced, whichever space was
        // unloaded.
        _registeredViewers = new Dictionary<string, MeasurementHandleViewer>();
        _registeredConnections = new Dictionary<string, string>();
    }
}

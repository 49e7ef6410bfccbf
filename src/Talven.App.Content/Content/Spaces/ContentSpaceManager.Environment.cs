/*
 * Finds, shows and hides the environment of a content space and places the space under a shared
 * anchor object, _masterPosition. An environment is either a bundled scene, found by name through
 * a BundleModelReference, or a scan, which is toggled through its viewers. OnMasterPositionFound
 * places the anchor and parents the space to it; OnMasterPositionStabilized then records the
 * enabled renderers and shows the content. Turning a bundled environment back on depends on that
 * record in _enabledEnvironmentRenderers, so StoreEnvironmentRendererState has to run while the
 * environment is still visible.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Backend.Analytics;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Content.Loading;
using Talven.Content.Viewers;
using Talven.Engine;

namespace Talven.Content.Spaces;

/// <summary>The environment of the active space, the replacement environment and the anchor the space is placed by.</summary>
public partial class ContentSpaceManager
{
    public const string MasterPositionName = "Master Position";

    /// <summary>
    /// Gives a name only when the current space has exactly one active environment viewer. With
    /// none, with two or more, or without a BundleModelReference below the viewer, the result is
    /// null, which callers take as "not a bundled scene".
    /// </summary>
    public string? GetEnvironmentSceneName()
    {
        var viewers = CurrentContentSpace?.GetActiveEnvironmentViewers();
        if (viewers is not { Count: 1 }) return null;
        return viewers[0].GetTransform().SceneObject.GetComponentInChildren<BundleModelReference>(true)?.SceneName;
    }

    /// <summary>
    /// A single viewer without a scene name counts as a scan. Zero or several viewers give false,
    /// so false alone does not prove that a bundled scene exists.
    /// </summary>
    public bool IsScannedEnvironment()
    {
        var viewers = CurrentContentSpace?.GetActiveEnvironmentViewers();
        return viewers is { Count: 1 } && string.IsNullOrEmpty(GetEnvironmentSceneName());
    }

    public List<SceneObject> GetEnvironmentRootObjects()
    {
        if (CurrentContentSpace is null || IsScannedEnvironment()) return new List<SceneObject>();
        var name = GetEnvironmentSceneName();
        if (string.IsNullOrEmpty(name)) return new List<SceneObject>();
        return SceneManager.GetSceneByName(name)?.GetRootObjects() ?? new List<SceneObject>();
    }

    public List<Renderer> GetEnvironmentRenderers()
    {
        var list = new List<Renderer>();
        if (ActiveContentSpace is null) return list;
        foreach (var viewer in ActiveContentSpace.GetActiveEnvironmentViewers()) list.AddRange(viewer.GetRenderers());
        return list;
    }

    public void SetEnvironmentActiveState(bool active)
    {
        if (ActiveContentSpace is null) return;
        foreach (var viewer in ActiveContentSpace.GetActiveEnvironmentViewers()) viewer.SetEnvironmentActiveState(active);
    }

    public void TurnOffEnvironment(bool keepCollidersEnabled) => ToggleEnvironment(false, keepCollidersEnabled);

    public void TurnOnEnvironment() => ToggleEnvironment(true, true);

    /// <summary>
    /// Viewers come from ActiveContentSpace, the scene name from CurrentContentSpace. Several
    /// viewers skip the name lookup and take the scan path, where an empty list does nothing.
    /// </summary>
    private void ToggleEnvironment(bool activate, bool keepCollidersEnabled)
    {
        var viewers = ActiveContentSpace?.GetActiveEnvironmentViewers() ?? new List<IContentViewer>();
        var name = viewers.Count == 1 ? GetEnvironmentSceneName() : null;
        if (!string.IsNullOrEmpty(name)) DoToggleAddressableEnvironment(name, activate, keepCollidersEnabled);
        else DoToggleScanEnvironment(viewers, activate, keepCollidersEnabled);
    }

    public static void DoToggleScanEnvironment(List<IContentViewer> viewers, bool activate, bool keepCollidersEnabled)
    {
        foreach (var viewer in viewers)
        {
            if (activate) viewer.TurnOnContentAndColliders();
            else viewer.TurnOffContentAndColliders(keepCollidersEnabled);
        }
    }

    public void DoToggleAddressableEnvironment(string sceneName, bool activate, bool keepCollidersEnabled)
    {
        var roots = SceneManager.GetSceneByName(sceneName)?.GetRootObjects() ?? new List<SceneObject>();
        foreach (var root in roots)
        {
            // Colliders follow keepCollidersEnabled in both directions; TurnOnEnvironment passes
            // true, which brings back colliders that an earlier turn-off disabled.
            foreach (var collider in root.GetComponentsInChildren<Collider>()) collider.Enabled = keepCollidersEnabled;
            if (activate) continue;
            foreach (var renderer in root.GetComponentsInChildren<Renderer>())
                if (renderer.Enabled) renderer.Enabled = false;
        }
        if (!activate) return;
        // Restores the recorded renderers instead of enabling everything under the roots, so parts
        // that were hidden beforehand stay hidden. With 10 renderers of which 7 were enabled when
        // stored, turning off disables those 7 and turning on enables the same 7. The check skips
        // entries that are no longer valid objects.
        foreach (var renderer in _enabledEnvironmentRenderers)
            if (renderer) renderer.Enabled = true;
        Log.Info("[Environment] Enabled " + _enabledEnvironmentRenderers.Count + " active renderers");
    }

    /// <summary>
    /// Call this before the environment is turned off: disabled renderers are not recorded, so a
    /// later call would leave nothing to restore.
    /// </summary>
    public void StoreEnvironmentRendererState()
    {
        Log.Info("Environment: Store Environment renderer state");
        Log.Info("Environment: Cleared list of active renderers");
        // Cleared ahead of the scene check, so a space without a bundled scene ends with an empty
        // list and not with renderers of the previous one.
        _enabledEnvironmentRenderers.Clear();
        if (string.IsNullOrEmpty(GetEnvironmentSceneName())) return;
        foreach (var root in GetEnvironmentRootObjects())
            foreach (var renderer in root.GetComponentsInChildren<Renderer>())
                if (renderer.Enabled) _enabledEnvironmentRenderers.Add(renderer);
        Log.Info("Environment: Logged " + _enabledEnvironmentRenderers.Count + " active renderers");
    }

    public async Task<BackendFileInfo?> GetARReplacementEnvironment()
    {
        var id = _userState?.VersionResponse.Value?.quickARAdressable ?? "";
        var (record, error) = await _storageManager!.GetNewestFileInfoAsync(id, OperationPriority.Higher);
        // A missing record without an error also falls through to the log and null, so callers
        // need to check for null only.
        if (error is null && record is not null) return record;
        Log.Error(string.Format("Could not get replacement environment: {0}", error));
        return null;
    }

    public void OnMasterPositionFound(Vector3 pos, Quaternion rot, float realFloorHeight)
    {
        // Must come before ToggleContent and ReparentContentToMasterAnchor, which both return at
        // once while ActiveContentSpace is null.
        if (ActiveContentSpace is null) ActiveContentSpace = CurrentContentSpace;
        // In the AR substate content is not shown here but in OnMasterPositionStabilized.
        if (_platformState?.PlatformSubState.Value != PlatformState.SubState.AR) ToggleContent(true);
        EnsureMasterPosition();
        // An AR space on a PC is put at the world origin; the reported pose is ignored and
        // FloorOffset keeps its value.
        if (CurrentContentSpace is { IsARSpace: true } && _platformState?.IsPC.Value == true)
            _masterPosition!.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        else
        {
            _masterPosition!.Transform.SetPositionAndRotation(pos, rot);
            if (CurrentContentSpace is not null) CurrentContentSpace.FloorOffset = realFloorHeight;
        }
        _ = new CustomAnalyticsEvent("Master Anchor Found", null);
        ReparentContentToMasterAnchor();
    }

    public void OnMasterPositionStabilized()
    {
        _ = new CustomAnalyticsEvent("Master position stabilized", null);
        State.LoadState.Set(ContentSpaceManagerState.SpaceLoadState.AnchorsSnapped);
        if (ActiveContentSpace is { } space) ContentSpaceLoadedAnchorsSnapped?.Invoke(space);
        // Recorded before the content is shown. In the AR substate this is skipped, so the list
        // keeps whatever it held.
        if (_platformState?.PlatformSubState.Value != PlatformState.SubState.AR) StoreEnvironmentRendererState();
        ToggleContent(true);
        _anchorAlignmentState?.AlignmentState.Set(EAlignmentState.Aligned);
    }

    public void ToggleContent(bool show)
    {
        if (ActiveContentSpace is null) return;
        foreach (var viewer in ActiveContentSpace.GetPermanentViewers()) viewer.ShowContent(show);
    }

    public void StopAnchorSystem()
    {
        if (_anchorAlignmentState is null) return;
        _anchorAlignmentState.AlignmentState.Set(EAlignmentState.None);
        _anchorAlignmentState.AnchorGuidance.Set(EAnchorGuidance.None);
        _anchorAlignmentState.GuidanceFlow.Set(EGuidanceFlow.None);
    }

    public void MoveAndBindMasterPosition(Transform target)
    {
        EnsureMasterPosition();
        _masterPosition!.Transform.Position = target.Position;
        // Rebuilding the rotation from the forward direction and world up drops the target's roll:
        // a target tilted 30 degrees about its forward axis gives an upright anchor. Content
        // already parented to the anchor moves along with it.
        _masterPosition.Transform.Rotation = Mathx.LookRotation(target.Forward, Vector3.UnitY);
    }

    private void EnsureMasterPosition()
    {
        // Tests the object itself, so the anchor is created on first use and reused afterwards.
        // Callers rely on this before they dereference _masterPosition.
        if (_masterPosition) return;
        Log.Info("[ContentSpaceManager] Building new master position");
        _masterPosition = new SceneObject(MasterPositionName);
    }

    private void ReparentContentToMasterAnchor()
    {
        if (ActiveContentSpace is null || !_masterPosition) return;
        var t = ActiveContentSpace.Transform;
        t.SetParent(_masterPosition!.Transform, false);
        // Zeroing the local pose makes the space coincide with the anchor, whatever pose it had
        // before; local scale is not touched here.
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
    }
}

/*
 * Ties a grabbable wrapper to its networked beam. A grab with no tool present makes a SpawnDelayed
 * wrapper spawn one, and OnToolSpawned then fetches the LaserPointerSync and lights the beam;
 * later grabs and releases switch the beam through _sync. The wrapper also records itself in
 * ToolInteractionState while its tool exists and withdraws that record on despawn or destruction.
 */
using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;
using Talven.Multiplayer.Players;
using Talven.Platform.InputToolkit;
using Talven.XRCore;

namespace Talven.Xr.Interaction.Tools;

/// <summary>The laser pointer on any device: the beam comes on with the spawn and every grab and goes off with every release.</summary>
public class LaserPointerBase : ToolWrapperBase
{
    public static readonly Color OwnerBeamColor = new(0f, 0f, 1f, 1f);

    private ToolInteractionState? _toolState;

    public LaserPointerSync? _sync { get; private set; }

    public BaseXRDeviceManager? _deviceManager { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        _deviceManager = BaseXRDeviceManager.ExistingInstance;
        TalvenStateManager.WaitForSingleton<ToolInteractionState>(this, () => _toolState = TalvenStateManager.GetSingleton<ToolInteractionState>(true));
    }

    public override void OnToolSpawned(SceneObject tool)
    {
        base.OnToolSpawned(tool);
        _sync = tool.GetComponent<LaserPointerSync>();
        // A tool without a LaserPointerSync writes the current value back, so an existing record
        // survives.
        if (_toolState is not null)
            _toolState.LaserPointerToolGrabbed.Set(_sync is not null ? this : _toolState.LaserPointerToolGrabbed.Value);
        if (_sync is not { IsOwner: true } sync) return;
        if (Services is not null) sync.SetBeamColor(OwnerBeamColor);
        sync.SetBeamState(true);
    }

    public override void Grab(Pointer? pointer)
    {
        base.Grab(pointer);
        if (_sync is not null) _sync.SetBeamState(true);
        else if (ToolWrapper is { SpawnDelayed: true } wrapper) wrapper.Spawn();
    }

    public override void Release(Pointer? pointer)
    {
        _sync?.SetBeamState(false);
        base.Release(pointer);
    }

    public override void OnToolDespawned(SceneObject tool)
    {
        _sync = null;
        ClearRecord();
        base.OnToolDespawned(tool);
    }

    protected override void OnDestroy()
    {
        if (PlatformState.IsQuitting) return;
        // The base unsubscribes OnToolDespawned before it despawns the tool, so that override does
        // not run and the clearing is repeated below.
        base.OnDestroy();
        // Clears the record even when the networked tool never despawned.
        _sync = null;
        ClearRecord();
        TalvenStateManager.ClearAllSubscriptions(this);
    }

    /// <summary>
    /// Another laser pointer may have recorded itself meanwhile, so only this wrapper's own entry
    /// is removed.
    /// </summary>
    private void ClearRecord()
    {
        if (_toolState is not null && ReferenceEquals(_toolState.LaserPointerToolGrabbed.Value, this)) _toolState.LaserPointerToolGrabbed.Set(null);
    }
}

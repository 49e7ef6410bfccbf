/*
 * Chooses which of two fingertip objects serves the poke pointer's hand, makes it the pointer's
 * raycast origin and parents that hand's finger cursors to it. This happens once, in Start, so the
 * two location properties must be set before then. The cursors sit in a static list that the
 * pointers share and the first one fills. On Vision OS and Quest, Update then moves the location
 * to the ring's pose every frame, while tool grabs and releases switch both locations off and on.
 */
using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Platform.InputToolkit;
using Talven.Xr.Interaction.Tools;

namespace Talven.Xr.Interaction.Pointers;

/// <summary>
/// Puts the finger poke pointer's origin and the finger ring cursors on the fingertip location of the
/// pointer's hand; on headsets whose ring leads the finger the location follows the ring instead.
/// </summary>
public class PokePointerOriginSetter : Component
{
    private static readonly List<TalvenFingerCursor> FingerCursors = new();
    private static bool _fingersFound;

    private PlatformState? _platformState;
    private TalvenPokePointer? _pointer;
    private Handedness _handedness;
    private SceneObject? _currentLocation;

    /// <summary>
    /// A static constructor runs once per type, so the reset is registered once however many
    /// pointers exist.
    /// </summary>
    static PokePointerOriginSetter() => StaticResets.Register("Xr.Interaction.PokePointerOriginSetter", () => { FingerCursors.Clear(); _fingersFound = false; });

    public SceneObject? LeftFingerTipLocation { get; set; }

    public SceneObject? RightFingerTipLocation { get; set; }

    public SceneObject? CurrentFingerTipLocation => _currentLocation;

    protected override void Start()
    {
        _pointer = GetComponent<TalvenPokePointer>();
        if (_pointer is not null) PlaceOnFingertip(_pointer);
        ToolWrapperBase.OnToolGrabbed += OnToolGrabbed;
        ToolWrapperBase.OnToolReleased += OnToolReleased;
        // The platform state may not exist yet; until the callback has stored it, Update returns
        // at its first check.
        TalvenStateManager.WaitForSingleton<PlatformState>(this, () => _platformState = TalvenStateManager.GetSingleton<PlatformState>(true));
    }

    private void PlaceOnFingertip(TalvenPokePointer pointer)
    {
        // The flag, not the list's count, records the search, so a scene without finger cursors is
        // not searched again by the next pointer.
        if (!_fingersFound)
        {
            FingerCursors.Clear();
            #pragma warning disable RS0030 // every finger cursor of the scenes, gathered once
            FingerCursors.AddRange(FindObjectsByType<TalvenFingerCursor>(true));
            #pragma warning restore RS0030
            _fingersFound = true;
        }
        _handedness = pointer.Controller?.ControllerHandedness ?? Handedness.None;
        if (_handedness == Handedness.Right) UseLocation(RightFingerTipLocation, LeftFingerTipLocation, pointer);
        else if (_handedness == Handedness.Left) UseLocation(LeftFingerTipLocation, RightFingerTipLocation, pointer);
        // UseLocation has just set the active flags, so for a right hand this picks the right
        // location and for a left hand the left. With no handedness neither call ran, and the
        // right one is taken only if it was already active.
        _currentLocation = RightFingerTipLocation is { ActiveSelf: true } ? RightFingerTipLocation : LeftFingerTipLocation;
        if (_currentLocation is null) return;
        foreach (var cursor in FingerCursors)
        {
            // The list can outlive its cursors, hence the destroyed check. A cursor without a
            // controller yields null, which differs even from Handedness.None, so it is skipped.
            if (cursor.IsDestroyed || cursor.Pointer?.Controller?.ControllerHandedness != _handedness) continue;
            cursor.Transform.SetParent(_currentLocation.Transform, false);
            cursor.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        }
    }

    private static void UseLocation(SceneObject? use, SceneObject? other, TalvenPokePointer pointer)
    {
        use?.SetActive(true);
        other?.SetActive(false);
        // With no location for this hand, the pointer keeps the origin it had.
        if (use is not null) pointer.RaycastOrigin = use.Transform;
    }

    protected override void Update()
    {
        if (_platformState is not { } platform || _currentLocation is not { IsDestroyed: false } location) return;
        if (!platform.IsVisionOS.Value && !platform.IsOculusQuest.Value) return;
        foreach (var cursor in FingerCursors)
        {
            if (cursor.IsDestroyed || cursor.Pointer?.Controller?.ControllerHandedness != _handedness) continue;
            // Should several cursors match the hand, the last in the list decides the pose.
            location.Transform.SetPositionAndRotation(cursor.GetFingerPosition(), cursor.GetFingerRotation());
        }
    }

    protected override void OnDestroy()
    {
        // The events are static and would otherwise keep this component referenced and call it
        // after its destruction.
        ToolWrapperBase.OnToolGrabbed -= OnToolGrabbed;
        ToolWrapperBase.OnToolReleased -= OnToolReleased;
        TalvenStateManager.ClearAllSubscriptions(this);
        // Dropping the flag makes the next Start search again instead of relying on cursors
        // gathered earlier.
        _fingersFound = false;
        FingerCursors.Clear();
    }

    private void OnToolGrabbed() => SetLocationsActive(false);

    private void OnToolReleased() => SetLocationsActive(true);

    private void SetLocationsActive(bool active)
    {
        // Only the active state changes; the chosen location and the raycast origin stay as Start
        // set them, so nothing has to be placed again on release.
        LeftFingerTipLocation?.SetActive(active);
        RightFingerTipLocation?.SetActive(active);
    }
}

/*
 * Makes a procedure object grabbable by hand, or strips that ability again, as its
 * GrabbableConfigurationAction says. Setup finds or adds the component and calls Load, which
 * stores the action and player and then either tears everything down through ForceDestroy or wires
 * up the helper, highlighter, body and grab points. The callbacks handed to the interaction helper
 * raise GrabbableUpdated and keep the network tracking and holder ID in step. The network key and
 * registry are worked out from the stored action and player, so Load has to run before any of the
 * tracking can find its object.
 */
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.Util;
using Talven.Multiplayer.Players;
using Talven.Platform.InputToolkit;
using Talven.Procedures.Player;
using Talven.Xr.Interaction;
using Talven.Xr.Interaction.Manipulation;
using Behaviour = Talven.Common.Procedures.GrabbableConfigurationAction.GrabbableChange;

namespace Talven.Procedures.Runtime;

/// <summary>
/// The lasting state that a procedure object is grabbable by hand: its interaction helper, highlighter, rigid
/// body and grab points, and an event for operations that care when the local user takes it or lets it go.
/// </summary>
public class GrabbableController : Component
{
    private Action<bool, Pointer?>? _grabbableUpdated;
    private GrabbableConfigurationAction? _configuration;
    private ProcedurePlayer? _procedurePlayer;
    private ObjectInteractionHelper? _objectInteractionHelper;
    private RigidBody? _rigidbody;
    private HighlightSettings? _highlightSettings;
    private Highlighter? _highlighter;
    private InteractivePlacementIndicator? _placementIndicator;

    /// <summary>True with the pointer when the local user takes the object, false when the user lets it go.</summary>
    public event Action<bool, Pointer?>? GrabbableUpdated
    {
        add => _grabbableUpdated += value;
        remove => _grabbableUpdated -= value;
    }

    public Highlighter? Highlighter => _highlighter;

    /// <summary>
    /// False until Load has stored a configuration; Load passes the value on to the interaction
    /// helper.
    /// </summary>
    public bool EndAsKinematic => _configuration is { ObjectBehavior: Behaviour.PersistentKinematic };

    /// <summary>The local user holds the object.</summary>
    public bool IsGrabbed => _objectInteractionHelper && _objectInteractionHelper!.Interacting;

    public GrabbableConfigurationAction? Configuration => _configuration;

    public static GrabbableController Setup(SceneObject target, GrabbableConfigurationAction action, ProcedurePlayer player)
    {
        var controller = target.EnsureNonDisabledComponent<GrabbableController>();
        controller.Load(action, player);
        return controller;
    }

    /// <summary>
    /// Built anew on each read from the loaded player and action. A missing part becomes an empty
    /// string, so the key has two elements in either case.
    /// </summary>
    private string[] NetworkKey => new[] { _procedurePlayer?.ProcedureId ?? "", _configuration?.Target ?? "" };

    private NetworkRegistry? Registry => NetworkRegistry.For(_procedurePlayer?.NetworkSync?.Client);

    /// <summary>Some participant holds the object.</summary>
    public bool CheckIfHeld() =>
        Registry?.GetTracker(NetworkKey)?.Controller is { } c && c.HolderClientIDControl.GetHolderClientID() != NetworkTransformViewHolderClientIDControl.Free;

    public void Load(GrabbableConfigurationAction action, ProcedurePlayer player)
    {
        ArgumentNullException.ThrowIfNull(action);
        // Stored before the behaviour is examined, because ForceDestroy, NetworkKey, Registry and
        // EndAsKinematic read these fields.
        _configuration = action;
        _procedurePlayer = player;
        if (action.ObjectBehavior == Behaviour.NotGrabbable)
        {
            ForceDestroy();
            return;
        }
        _objectInteractionHelper = SceneObject.GetOrAddComponent<ObjectInteractionHelper>();
        _highlightSettings = player ? player.HighlightSettings : null;
        // Load can run again on the same controller, as ResetAfterUseTool does, so the previous
        // highlighter goes before a new one is added.
        if (_highlighter) Destroy(_highlighter!);
        _highlighter = OperationTargets.AddHighlighter(SceneObject, action, player, action.HighlightOffset);
        var procedure = player ? player.CurrentProcedure : null;

        _rigidbody = SceneObject.GetOrAddComponent<RigidBody>();
        _rigidbody.UseGravity = true;
        bool isMaster = !player || player.IsMasterClient;
        // Physics moves the body on one client only: Dynamic on the master, or with no player at
        // all. Dynamic on another client gives false || true, so the body is kinematic there.
        _rigidbody.IsKinematic = action.ObjectBehavior != Behaviour.Dynamic || !isMaster;

        var constraint = SceneObject.GetOrAddComponent<OffsetTransformConstraint>();
        constraint.Enabled = true;
        constraint.SetGrabPointData(action.RightGrabPoints, action.LeftGrabPoints, null,
            ProcedureVersioningUtils.SupportsBehaviour(ProcedureVersioningUtils.ProcedureBehaviourType.ScaleGrabPointPositionsWithObject, procedure), false);

        _placementIndicator = _highlighter.SetupHighlightPlacementIndicator(_highlightSettings, false) as InteractivePlacementIndicator;
        // A dynamic object can move before anyone has grabbed it, so the master asks for tracking
        // right away. Otherwise the request waits for the first grab in OnInteractionStarted.
        if (action.ObjectBehavior == Behaviour.Dynamic && isMaster) Registry?.RequestTracking(NetworkKey);

        _objectInteractionHelper.Setup(player, SceneObject, _highlighter, _highlightSettings, constrainScale: true, preventSteal: true,
            PressOperation.PressInteractionType.Grab, OnInteractionStarted, OnInteractionEnded, OnHoverEntered, OnHoverExited, null, EndAsKinematic);
        _highlighter.EnableRegular(_highlightSettings);
    }

    /// <summary>The use-tool operation gives the object back: the stored behaviour again.</summary>
    public void ResetAfterUseTool()
    {
        // Load runs the full setup again, which also restores gravity, the kinematic state and the
        // grab points. Without a stored action and player there is nothing to restore.
        if (_configuration is not null && _procedurePlayer is not null) Load(_configuration, _procedurePlayer);
    }

    private void OnInteractionStarted(Pointer? pointer)
    {
        Registry?.RequestTracking(NetworkKey);
        _grabbableUpdated?.Invoke(true, pointer);
        // With no pointer the grab is still announced, but the constraint's active pointer is left
        // as it was.
        if (pointer is not null) GetComponent<OffsetTransformConstraint>()?.SetActivePointer(pointer);
    }

    private void OnInteractionEnded(bool forced)
    {
        // A forced end is someone else's grab or a take-over; the operation that forced it knows.
        if (forced) return;
        // Fetched before the listeners run, so the holder ID is freed on this tracker even if a
        // listener loads another configuration and thereby changes NetworkKey.
        var tracker = Registry?.GetTracker(NetworkKey);
        _grabbableUpdated?.Invoke(false, null);
        // With the ID back at Free, CheckIfHeld reports false again.
        tracker?.Controller?.HolderClientIDControl.SetHolderClientID(NetworkTransformViewHolderClientIDControl.Free);
    }

    private void OnHoverEntered() => _placementIndicator?.OnHoverEnter();

    private void OnHoverExited() => _placementIndicator?.OnHoverExit();

    /// <summary>
    /// Looks the parts up on the object instead of using the fields, because a new controller
    /// loaded as NotGrabbable has never filled its fields while the object may already carry a body
    /// or helper.
    /// </summary>
    public void ForceDestroy()
    {
        Registry?.ReleaseTracking(NetworkKey);
        if (GetComponent<Highlighter>() is { } highlighter) Destroy(highlighter);
        if (GetComponent<ObjectInteractionHelper>() is { } helper) Destroy(helper);
        if (GetComponent<RigidBody>() is { } body) Destroy(body);
        // The constraint is only disabled, not destroyed; a later Load picks it up again and
        // enables it.
        GetComponent<OffsetTransformConstraint>()?.DisableConstraint();
        Destroy(this);
    }

    protected override void OnDestroy()
    {
        // Covers a controller destroyed by other means than ForceDestroy. The checks skip fields
        // that Load never filled.
        if (_highlighter) Destroy(_highlighter!);
        if (_objectInteractionHelper) Destroy(_objectInteractionHelper!);
        if (_rigidbody) Destroy(_rigidbody!);
    }
}

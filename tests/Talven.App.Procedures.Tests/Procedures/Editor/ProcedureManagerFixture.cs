/*
 * Builds the scene and the published state that a ProcedureManager needs, and offers shortcuts for
 * moving it through login and the edit modes. The constructor wires the manager first and
 * publishes the state holders afterwards, so tests start with a manager that is set up but not
 * logged in. LogIn then triggers its initialisation, and Edit switches the mode.
 */
using Talven.AppState;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Foundation.State;
using Talven.Platform.Gizmos;
using Talven.Procedures.Editor;
using Talven.XRCore.Emulators;

namespace Talven.Tests.Procedures.Editor;

/// <summary>A procedure manager started as the composition root does, with the holders it waits for, a main camera, a gizmo root and a walking rig.</summary>
public sealed class ProcedureManagerFixture : IDisposable
{
    public EngineTestHost Host { get; } = new();
    public TalvenUserState User { get; } = new();
    public NavigationInputState Navigation { get; } = new();
    public ContentSpaceManagerState Spaces { get; } = new();
    public ProcedureManager Manager { get; }
    public GizmoApp Gizmos { get; }
    public CoreMovementController Rig { get; }

    /// <summary>
    /// Pass false to leave out the camera tagged MainCamera and test how the manager copes without
    /// one.
    /// </summary>
    public ProcedureManagerFixture(bool withCamera = true)
    {
        if (withCamera)
        {
            var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
            camera.AddComponent<Camera>();
        }
        var gizmoRoot = new SceneObject("Gizmos");
        Gizmos = gizmoRoot.AddComponent<GizmoApp>();
        gizmoRoot.AddComponent<FocusCamera>();
        var foot = new SceneObject("Rig");
        var head = new SceneObject("Head");
        head.Transform.SetParent(foot.Transform, false);
        Rig = head.AddComponent<CoreMovementController>();
        Manager = new SceneObject("Procedure Manager").AddComponent<ProcedureManager>();
        Manager.GizmoApplication = Gizmos;
        Manager.MovementController = Rig;
        // The gizmo application and the movement controller are assigned before Init, and the
        // holders are published after it, so the manager has to pick them up as they arrive.
        Manager.Init();
        Spaces.Publish(true);
        new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false).Publish(true);
        User.Publish(true);
        Navigation.Publish(true);
    }

    public ProcedureManagerState State => TalvenStateManager.GetSingleton<ProcedureManagerState>()!;

    /// <summary>
    /// HasAppSettings is the login state at which the manager initialises itself.
    /// </summary>
    public void LogIn() => User.UserLoginState.Set(TalvenUserState.LoginState.HasAppSettings);

    /// <summary>
    /// The mode is set before the edit mode on purpose: the movement lock follows a change of edit
    /// mode made while in Edit, not a later return to Edit.
    /// </summary>
    public void Edit(ProcedureManagerState.EditMode mode)
    {
        State.ProcedureMode.Set(ProcedureManagerState.Mode.Edit);
        State.ProcedureEditMode.Set(mode);
    }

    public void Dispose() => Host.Dispose();
}

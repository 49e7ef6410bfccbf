using System.Reflection;
using Talven.AppState;
using Talven.Ar;
using Talven.Assets;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.AR;
using Talven.Tests.UI;
using Talven.UI.PopupSystem;

namespace Talven.Tests.Ar;

/// <summary>The AR mode manager as the scene builds it, on a platform, with a user and a room that counts leaves.</summary>
public abstract class ArManagerTestBase : PopupTestBase
{
    protected ArManagerTestBase(PlatformState.Type platform) : base(platform)
    {
        User = new TalvenUserState();
        User.Publish(true);
        Room = LeaveCountingMatchMaker.Create();
        MatchMakerReference.Implementation = Room;
        Manager = ArManagerAssets.CreateArManager();
        Host.Step();
        Alignment = Manager.AnchorAlignmentState!;
    }

    protected TalvenUserState User { get; }
    protected IMatchMaker Room { get; }
    protected ArManager Manager { get; }
    protected AnchorAlignmentState Alignment { get; }

    protected int Leaves => ((LeaveCountingMatchMaker)(object)Room).LeaveCount;

    protected AnchorGuidanceController Guidance => AnchorGuidanceController.ExistingInstance!;

    protected ContentSpace CurrentSpace(bool ar, bool oldAr = false)
    {
        var space = new SceneObject("Space").AddComponent<ContentSpace>();
        space.IsARSpace = ar;
        space.IsOldARSpace = oldAr;
        ContentSpaceManager.Instance.CurrentContentSpace = space;
        ContentSpaceManager.Instance.ActiveContentSpace = space;
        return space;
    }

    /// <summary>The handheld's camera with the user's answer to the permission question.</summary>
    protected void HandheldCamera(PermissionAnswer answer)
    {
        ArDeviceScript.AnswerCameraPermission(answer);
        var camera = new SceneObject("AR Camera");
        camera.AddComponent<Camera>();
        camera.SetActive(false);
        Manager._arCameraManager = camera.AddComponent<ArCameraManager>();
        camera.SetActive(true);
    }

    // The test method starts on the test framework's context, which waits for every async void started on it;
    // a step leaves the engine's main-thread context current, as in the application.
    protected void EngineContext() => Host.Step();

    protected T RunTask<T>(Task<T> task, int maxFrames = 6000)
    {
        Host.RunUntil(() => task.IsCompleted, maxFrames, "the task");
        return task.GetAwaiter().GetResult();
    }

    protected void RunSeconds(float seconds)
    {
        float until = Time.CurrentTime + seconds;
        Host.RunUntil(() => Time.CurrentTime >= until, 100000, $"{seconds} s");
    }

    protected TalvenPopup? Popup() => OpenPopups().FirstOrDefault(p => p.SceneObject.ActiveInHierarchy);

    public class LeaveCountingMatchMaker : DispatchProxy
    {
        public int LeaveCount;

        public static IMatchMaker Create() => DispatchProxy.Create<IMatchMaker, LeaveCountingMatchMaker>();

        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
        {
            if (targetMethod?.Name == nameof(IMatchMaker.LeaveRoom)) LeaveCount++;
            var type = targetMethod?.ReturnType;
            return type is null || type == typeof(void) || !type.IsValueType ? null : Activator.CreateInstance(type);
        }
    }
}

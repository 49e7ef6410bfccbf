/*
 * Gives derived tests a published alignment state and a current space at a turned, off-origin
 * pose, so a placement can be followed from start to end. The constructor prepares both before a
 * test calls Controller, which adds the controller under test and runs one frame. Popup and
 * RunSeconds then let the test watch the result over engine time.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Ar.Manual;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Tests.UI;
using Talven.UI.PopupSystem;

namespace Talven.Tests.Ar;

/// <summary>A placement in a space at a known pose, with the alignment holder and the popup service.</summary>
public abstract class ManualAlignmentTestBase : PopupTestBase
{
    protected ManualAlignmentTestBase(PlatformState.Type platform) : base(platform)
    {
        Alignment = new AnchorAlignmentState();
        Alignment.Publish(true);
        Space = new SceneObject("Space").AddComponent<ContentSpace>();
        // The height of 0.2 returns in derived tests: the placement holder keeps it while it
        // follows a hand in X and Z.
        Space.Transform.SetPositionAndRotation(new Vector3(1f, 0.2f, 3f), Mathx.FromEuler(0f, 30f, 0f));
        ContentSpaceManager.Instance.CurrentContentSpace = Space;
    }

    protected AnchorAlignmentState Alignment { get; }

    protected ContentSpace Space { get; }

    protected T Controller<T>() where T : ManualAlignmentController, new()
    {
        var controller = new SceneObject("Manual Alignment").AddComponent<T>();
        Host.Step();
        return controller;
    }

    protected TalvenPopup? Popup() => OpenPopups().FirstOrDefault(p => p.SceneObject.ActiveInHierarchy);

    protected static float Heading(Quaternion q) => ManualAlignmentController.GetYawFromRotation(q);

    protected void RunSeconds(float seconds)
    {
        float until = Time.CurrentTime + seconds;
        Host.RunUntil(() => Time.CurrentTime >= until, what: $"{seconds} s");
    }
}

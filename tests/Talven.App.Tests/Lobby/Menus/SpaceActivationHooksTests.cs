/*
 * Checks which popups survive when a content space fails, closes or opens, and how loading
 * backgrounds lock and free the view. The popup tests raise events on a ContentSpaceManager by
 * hand and count the active popups, with a ContentSpaceSetupManager in the scene to react. The
 * background tests activate LoadingBackgroundHandler objects and read the camera and the published
 * movement lock.
 */
using Talven.AppState;
using Talven.Assets;
using Talven.Common;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Tests.Foundation.Runtime;
using Talven.UI.PopupSystem;

namespace Talven.Tests.Lobby.Menus;

/// <summary>The popups kept or cleared as spaces come and go, and the loading background's lock and unlock.</summary>
public sealed class SpaceActivationHooksTests : RuntimeTestBase
{
    /// <summary>
    /// Needs SpacesWithSetup to have run, since that creates the popup manager.
    /// </summary>
    private PopupManager Popups() => PopupManager.ExistingInstance!;

    /// <summary>
    /// The style and popup managers come first and the setup manager after the spaces it reacts to.
    /// The two steps let them start before a test raises an event.
    /// </summary>
    private ContentSpaceManager SpacesWithSetup()
    {
        StyleAssets.CreateManager();
        PopupAssets.CreateManager();
        var spaces = new SceneObject("Spaces").AddComponent<ContentSpaceManager>();
        new SceneObject("Setup").AddComponent<ContentSpaceSetupManager>();
        Host.Step(2);
        return spaces;
    }

    private int Shown() => Popups().PopupCanvas!.ActivePopups.Count;

    [Fact]
    public void AFailedLoadsPopupOutlivesTheDeactivationAndTheNextActivationRebuilds()
    {
        var spaces = SpacesWithSetup();
        Popups().CallRequestPopup(new RequestPopupSettings { Header = "Load failed", Message = "Please try again", Buttons = new List<PopupButton> { new("Ok") } });
        // The failure is raised before the deactivation, and that makes the deactivation spare the
        // popup. The next activation replaces the canvas and resets LoadingFailed.
        spaces.RaiseContentSpaceLoadFailed(ContentSpaceManager.ContentSpaceLoadFailedReason.Error, "Load Failed", "Please try again");
        spaces.RaiseContentSpaceDeactivated();
        Assert.Equal(1, Shown());
        var canvas = Popups().PopupCanvas;
        spaces.RaiseContentSpaceActivated();
        Assert.NotSame(canvas, Popups().PopupCanvas);
        Assert.Equal(0, Shown());
        Assert.False(ContentSpaceSetupManager.Instance.LoadingFailed);
    }

    [Fact]
    public void AnOrdinaryDeactivationClearsThePopups()
    {
        var spaces = SpacesWithSetup();
        Popups().CallRequestPopup(new RequestPopupSettings { Header = "Question", Message = "Stay?", Buttons = new List<PopupButton> { new("Ok") } });
        spaces.RaiseContentSpaceDeactivated();
        Assert.Equal(0, Shown());
    }

    private static LoadingBackgroundHandler Handler(LoadingBackgroundHandler.Mode mode, Camera? camera = null)
    {
        var so = new SceneObject(mode + " Background");
        // The object stays inactive while its mode and camera are set, because the handler acts on
        // activation and would otherwise run with default values.
        so.SetActive(false);
        var handler = so.AddComponent<LoadingBackgroundHandler>();
        handler._mode = mode;
        if (camera is not null) handler._activeCameras.Add(camera);
        so.SetActive(true);
        return handler;
    }

    [Fact]
    public void TwoLockedBackgroundsBothLiftOnTheFirstUnlockAndMovementIsFreed()
    {
        var navigation = new NavigationInputState();
        navigation.Publish(true);
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        var first = Handler(LoadingBackgroundHandler.Mode.Lock, camera);
        // The second lock has no camera, yet one unlock must remove both locks, restore the first
        // one's camera and then itself go.
        var second = Handler(LoadingBackgroundHandler.Mode.Lock);
        Assert.Equal(CameraClearFlags.SolidColor, camera.ClearFlags);
        Assert.Equal(new Color(0f, 0f, 0f, 1f), camera.BackgroundColor);
        Assert.True(navigation.MovementLock.Value);
        var unlock = Handler(LoadingBackgroundHandler.Mode.Unlock);
        Host.Step(2);
        Assert.Equal(CameraClearFlags.Skybox, camera.ClearFlags);
        Assert.False(navigation.MovementLock.Value);
        Assert.True(first.IsDestroyed && second.IsDestroyed && unlock.IsDestroyed);
    }

    [Fact]
    public void AnUnlockWithoutALockOnlyRemovesItself()
    {
        var unlock = Handler(LoadingBackgroundHandler.Mode.Unlock);
        Host.Step(2);
        Assert.True(unlock.IsDestroyed);
    }
}

/*
 * Presses and releases a mouse pointer on a frame and checks whether the frame becomes the active
 * object. The real mouse is placed over a second object, so the manager's own ray from the screen
 * point finds that object at release, while the pointer's stored result is set by hand to agree or
 * differ. Each case varies one condition from the cancelling one: platform, distance, collider or
 * layer.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Platform.InputToolkit;
using Talven.Tests.Foundation.Runtime;
using Kind = Talven.Tests.Xr.Interaction.SelectionFixture.Kind;

namespace Talven.Tests.Xr.Interaction;

/// <summary>On touch and mouse, a release whose screen point now rests on another object of a cancel layer selects nothing.</summary>
public class SelectionCancelTests : RuntimeTestBase
{
    private const int CancelLayer = 6;

    public enum Rest { OtherObjectFar, OtherObjectNear, SameObject, NotACancelLayer }

    [Theory]
    [InlineData(Rest.OtherObjectFar, PlatformState.Type.PC, false)]
    [InlineData(Rest.OtherObjectFar, PlatformState.Type.VR, true)]
    [InlineData(Rest.OtherObjectNear, PlatformState.Type.PC, true)]
    [InlineData(Rest.SameObject, PlatformState.Type.PC, true)]
    [InlineData(Rest.NotACancelLayer, PlatformState.Type.PC, true)]
    public void AReleaseOnAnotherCancelLayerObjectMoreThanTwoCentimetresAwayChangesNothing(Rest rest, PlatformState.Type platform, bool selects)
    {
        var f = new SelectionFixture(Host, platform);
        var a = f.Frame("A");
        // The frame stands five metres to the side, out of the way of the camera ray, which must
        // hit only the object under the finger.
        a.Transform.Position = new Vector3(5f, 0f, 3f);
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var screen = new SceneObject("Under the finger");
        screen.Transform.Position = new Vector3(0f, 0f, 3f);
        var screenCollider = screen.AddComponent<BoxCollider>();
        screen.Layer = rest == Rest.NotACancelLayer ? 0 : CancelLayer;
        f.Manager._cancelSelectionLayerMask = 1 << CancelLayer;
        // The mouse goes where the object projects on the screen. The ray cast below confirms this
        // set-up before the selection is tried.
        Input.MoveMouse(new Vector2(camera.WorldToScreenPoint(screen.Transform.Position).X, camera.WorldToScreenPoint(screen.Transform.Position).Y));
        Host.Step();
        Assert.True(Physics.Raycast(camera.ScreenPointToRay(Input.MousePosition), out var now));
        Assert.Same(screen, now.SceneObject);

        var pointer = f.Pointer(Kind.Mouse);
        f.Manager.OnPointerDown(SelectionFixture.Event(pointer, a.SceneObject));
        var up = SelectionFixture.Event(pointer, a.SceneObject);
        // Event writes the target's own collider into the result, so these two values must be set
        // after it and before OnPointerUp. The near case lies 0.015 m from the new hit, inside the
        // two centimetres, while the frame's position is metres away from it.
        pointer.Result.Details.LastRaycastHit = rest == Rest.SameObject ? screenCollider : a.GetComponent<Collider>();
        pointer.Result.Details.Point = rest == Rest.OtherObjectNear ? now.Point + new Vector3(0.015f, 0f, 0f) : a.Transform.Position;
        f.Manager.OnPointerUp(up);

        Assert.Equal(selects ? a.SceneObject : null, f.Active);
    }
}

using System.Collections;
using System.Numerics;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Xr.Interaction.Selection;

namespace Talven.Demos.SpaceSession;

/// <summary>
/// --select TITLE: once the space is shown, clicks the item of that title with the mouse, through the toolkit's
/// mouse pointer, as a person would; the item is then the selected one.
/// </summary>
public sealed class SelectItemScript : DesktopScript
{
    // An item that never shows must not hold the run: the script gives up this long after the space is shown
    // (signing in and loading take what the machine gives them; the run's own limit bounds those).
    private const float GiveUpSeconds = 120f;

    private const float GizmoLandingSeconds = 5f;

    public string Title = "";

    protected override IEnumerator Run()
    {
        float start = Time.RealtimeSinceStartup;
        ViewerRoot? frame;
        while ((frame = Find()) is null)
        {
            if (SinceShown(ref start) > GiveUpSeconds)
            {
                Log.Warning("[Desktop] no shown item titled \"" + Title + "\" to select");
                yield break;
            }
            yield return null;
        }
        foreach (var step in ClickItem(frame)) yield return step;
        // The gizmo drops onto the floor as it appears; it is reported once it has landed.
        float landing = Time.RealtimeSinceStartup;
        while (frame && frame.GetComponent<Talven.Xr.Interaction.Gizmo.ObjectManipulatorGizmo>()?.ObjectManipulatorGizmoController is
                   { CurrentState: Talven.Xr.Interaction.Gizmo.ObjectManipulatorGizmoController.State.MovingIntoPlace }
               && Time.RealtimeSinceStartup - landing < GizmoLandingSeconds)
            yield return null;
        var active = ObjectInteractionManager.ExistingInstance?.State?.ActiveObject.Value;
        var box = active?.GetComponent<Talven.Platform.InputToolkit.BoundsControl>();
        int handles = box?.RigRoot is { } rig ? rig.SceneObject.GetComponentsInChildren<Talven.Platform.InputToolkit.HandleCursorInfo>().Count : 0;
        int bars = 0;
        foreach (var menu in FindObjectsByType<Talven.Content.Viewers.Frame.ContentEditMenu>())
            if (menu.TitleBarShown) bars++;
        Log.Info("[Desktop] selected: " + (active is null ? "nothing" : active.Name) + ", box " + (box is { Active: true } ? "shown" : "hidden")
                 + " with " + handles + " handles, " + bars + " title bar" + (bars == 1 ? "" : "s") + " shown, gizmo "
                 + (active?.GetComponent<Talven.Xr.Interaction.Gizmo.ObjectManipulatorGizmo>() is { Shown: true } g ? "shown at " + g.GizmoObject!.Transform.Position + " under the bottom at " + g.ObjectManipulatorGizmoController!.GetViewerRootBottomCenter() : "hidden"));
    }

    /// <summary>Clicks an item with the engine's mouse, which the toolkit's mouse pointer follows.</summary>
    public static IEnumerable<object?> ClickItem(ViewerRoot frame)
    {
        if (Camera.Main is not { } camera) yield break;
        var screen = camera.WorldToScreenPoint(VisiblePoint(frame, camera));
        Talven.Engine.Input.MoveMouse(new Vector2(screen.X, screen.Y));
        yield return null;
        yield return null;
        Talven.Engine.Input.PressMouseButton(0);
        yield return null;
        yield return null;
        Talven.Engine.Input.ReleaseMouseButton(0);
        yield return null;
        yield return null;
    }

    private ViewerRoot? Find()
    {
        if (!SpaceScene.Shown) return null;
        foreach (var frame in FindObjectsByType<ViewerRoot>())
            if (frame.ContentShown && string.Equals(frame.CurrentTitle, Title, StringComparison.Ordinal)) return frame;
        return null;
    }

    // Where a person would click: a point of the item's box that the camera sees the item at, not something in front of it.
    private static Vector3 VisiblePoint(ViewerRoot frame, Camera camera)
    {
        var box = frame.GetComponent<Talven.Platform.InputToolkit.BoundsControl>()?.BoundsOverride ?? frame.GetComponent<BoxCollider>();
        if (box is null) return frame.Transform.Position;
        var centre = box.Transform.TransformPoint(box.Center);
        for (int y = 0; y <= 4; y++)
        for (int x = -2; x <= 2; x++)
        {
            var local = box.Center + new Vector3(box.Size.X * x / 6f, box.Size.Y * (0.4f - y * 0.2f), 0f);
            var point = box.Transform.TransformPoint(local);
            var from = camera.Transform.Position;
            if (Physics.Raycast(from, point - from, out var hit) && hit.SceneObject is { } seen && ReferenceEquals(seen.GetComponentInParent<ViewerRoot>(true), frame))
                return hit.Point;
        }
        return centre;
    }
}

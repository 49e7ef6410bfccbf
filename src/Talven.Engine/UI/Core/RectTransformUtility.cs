using System.Numerics;

namespace Talven.Engine.UI;

/// <summary>Screen points, pointer positions and rects: the one place where pointer coordinates become rect coordinates.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The point in the rect's local space under a screen point (pixels, origin bottom-left). Without a
    /// camera the screen is the overlay canvas space; with one the camera ray meets the rect's plane.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, IUICamera? camera, out Vector2 localPoint)
    {
        if (camera is null)
        {
            localPoint = rect.InverseTransformPoint(new Vector3(screenPoint, 0f)).Xy();
            return true;
        }
        return RayToLocalPointInRectangle(rect, camera.ScreenPointToRay(screenPoint), out localPoint);
    }

    /// <summary>The point in the rect's local space where a world ray meets the rect's plane.</summary>
    public static bool RayToLocalPointInRectangle(RectTransform rect, Ray ray, out Vector2 localPoint)
    {
        localPoint = default;
        var plane = new Plane(rect.Forward, rect.Position);
        if (!plane.Raycast(ray, out float d)) return false;
        localPoint = rect.InverseTransformPoint(ray.GetPoint(d)).Xy();
        return true;
    }

    /// <summary>The pointer's point in the rect's local space, whatever kind of pointer and canvas.</summary>
    public static bool PointerToLocalPointInRectangle(RectTransform rect, PointerEventData e, out Vector2 localPoint)
    {
        if (e.Kind == PointerKind.Ray)
        {
            localPoint = default;
            return e.WorldRay is { } ray && RayToLocalPointInRectangle(rect, ray, out localPoint);
        }
        return ScreenPointToLocalPointInRectangle(rect, e.Position, CameraFor(rect), out localPoint);
    }

    /// <summary>True when the screen point lies inside the rect.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, IUICamera? camera = null)
    {
        camera ??= CameraFor(rect);
        return ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var p) && rect.Rect.Contains(p);
    }

    /// <summary>The camera that shows a rect's canvas, or null for overlay canvases.</summary>
    public static IUICamera? CameraFor(RectTransform rect)
    {
        var canvas = rect.SceneObject.GetComponentInParent<Canvas>();
        if (canvas is null) return null;
        var root = canvas.RootCanvas;
        return root.RenderMode == RenderMode.ScreenSpaceOverlay ? null : root.WorldCamera ?? UIEnvironment.PointerCamera;
    }

    /// <summary>The bounds of a rect in another rect's local space.</summary>
    public static Rect CalculateRelativeRect(RectTransform root, RectTransform child)
    {
        var m = child.LocalToWorldMatrix * root.WorldToLocalMatrix;
        var r = child.Rect;
        var a = Vector2.Transform(r.Min, m);
        var b = Vector2.Transform(r.Max, m);
        var c = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }
}

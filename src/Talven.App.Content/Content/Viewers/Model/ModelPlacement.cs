using System.Numerics;
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.Util;

namespace Talven.Content.Viewers.Model;

/// <summary>
/// How the model viewer places a model: the room check (from the file's metadata before any download, or
/// measured), and the box that stands on the viewer's origin with the model centred over it.
/// </summary>
public static class ModelPlacement
{
    public const string FailedToLoadText = "Failed to load model.";

    /// <summary>Where the collider and the pivot go for measured bounds.</summary>
    public readonly record struct Layout(Vector3 ColliderSize, Vector3 ColliderCenter, Vector3 PivotPosition);

    /// <summary>Whether bounds fit the current space's room; always true without room bounds.</summary>
    public static bool FitsRoom(Bounds bounds, out string? message)
    {
        message = null;
        return !ContentSpace.GetContentBounds(out var room) || ContentSpace.CanModelFitInRoom(bounds, room, out message);
    }

    /// <summary>
    /// The set-up check on the file's metadata bounds, run before the download: an error for a model that cannot
    /// fit (environments ignore it), and the content size to report until the model arrives.
    /// </summary>
    public static TalvenHttpError? CheckBeforeDownload(BackendFileInfo? file, bool isEnvironment, Vector3 minContentSize, ref Vector3 missingContentSize)
    {
        if (file is null || !file.GetModelBounds(out var bounds)) return null;
        bool fits = FitsRoom(bounds, out var message);
        if (!fits && !isEnvironment) return new TalvenHttpError(TalvenErrorStatus.ModelSizeOutOfBounds, message, true);
        if (fits) missingContentSize = Vector3.Max(bounds.Size, minContentSize);
        return null;
    }

    /// <summary>The metadata bounds, else the model measured at the world origin, unturned, from its active renderers.</summary>
    public static Bounds Measure(BackendFileInfo? file, SceneObject model)
    {
        if (file is not null && file.GetModelBounds(out var stored)) return stored;
        model.Transform.SetParent(null, true);
        model.Transform.Position = Vector3.Zero;
        model.Transform.Rotation = Quaternion.Identity;
        return model.GetMaxBounds(false);
    }

    public static Layout Compute(Bounds actual, Vector3 minColliderSize, bool extendBoundsToMinSize, Vector3 minContentSize)
    {
        var size = Vector3.Max(actual.Size, minColliderSize);
        if (extendBoundsToMinSize) size = Vector3.Max(size, minContentSize);
        var center = new Vector3(0f, size.Y / 2f, 0f);
        float y = center.Y - actual.Center.Y;
        if (extendBoundsToMinSize && !(size.Y > minContentSize.Y)) y = y - size.Y / 2f + actual.Extents.Y;
        return new Layout(size, center, new Vector3(-actual.Center.X, y, -actual.Center.Z));
    }

    /// <summary>Puts the model under a new "Pivot" and a box on a new "ModelCollider", both under the viewer.</summary>
    public static BoxCollider Apply(Transform viewer, SceneObject model, Layout layout)
    {
        var pivot = new SceneObject("Pivot");
        pivot.Transform.SetParent(viewer, false);
        model.Transform.SetParent(pivot.Transform, false);
        model.Transform.LocalPosition = Vector3.Zero;
        model.Transform.LocalRotation = Quaternion.Identity;
        pivot.Transform.LocalPosition = layout.PivotPosition;
        var colliderObject = new SceneObject("ModelCollider") { Layer = viewer.SceneObject.Layer };
        colliderObject.Transform.SetParent(viewer, false);
        var box = colliderObject.AddComponent<BoxCollider>();
        box.Size = layout.ColliderSize;
        box.Center = layout.ColliderCenter;
        return box;
    }

    /// <summary>A model locked into the environment that was saved playing once plays on in a loop.</summary>
    public static WrapMode StoredWrapMode(bool environmentLocked, bool playing, WrapMode saved) =>
        environmentLocked && playing && saved == WrapMode.Once ? WrapMode.Loop : saved;
}

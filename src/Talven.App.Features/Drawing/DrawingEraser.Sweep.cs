/*
 * Sweeps the eraser's box along a ray and turns the hits into one erase target, a highlight and a
 * pose for the model. UpdateWithBoxCast is called each frame, by the eraser's own update or by a
 * driver, and passes an accepted stroke to Highlight and the chosen distance to PoseModel. The
 * target stays in _drawingToDelete until the next sweep or an erase clears it, so a press acts on
 * the latest sweep.
 */
using System.Numerics;
using Talven.Content.Viewers;
using Talven.Engine;

namespace Talven.Drawing;

public partial class DrawingEraser
{
    /// <summary>One sweep: the nearest stroke in reach becomes the candidate, highlighted, and the model moves onto it.</summary>
    public void UpdateWithBoxCast(Vector3 origin, Vector3 castForward, Vector3 initialCastUp, float raycastLength)
    {
        var f = castForward;
        var r = Mathx.SafeNormalize(Vector3.Cross(initialCastUp, f));
        // Squares the caller's up to the cast direction; when the two are parallel no up is left,
        // and the rotation comes from the direction alone.
        var u2 = Mathx.SafeNormalize(Vector3.Cross(f, r));
        var q = u2 == Vector3.Zero ? Mathx.LookRotation(f) : Mathx.LookRotation(f, u2);
        int drawingLayer = Layers.NameToLayer(DrawingCollection.DrawingLayerName);
        int drawableLayer = Layers.NameToLayer(DrawableLayerName);
        int mask = _raycastMask.Value | (drawingLayer >= 0 ? 1 << drawingLayer : 0);
        var hits = Physics.BoxCastAll(origin + Vector3.Transform(_colliderCenter, q), _colliderSize / 2f, f, q, raycastLength, mask,
            QueryTriggerInteraction.Ignore);
        _drawingToDelete = null;

        // h follows the nearest hit of any kind and s the nearest stroke; a sweep that meets
        // nothing leaves both at the maximum.
        float h = float.MaxValue, s = float.MaxValue;
        var n = f;
        bool surfaceHit = false;
        Transform? candidate = null;
        foreach (var hit in hits)
        {
            var so = hit.Collider!.SceneObject;
            if (hit.Distance < h)
            {
                h = hit.Distance;
                if (drawableLayer >= 0 && so.Layer == drawableLayer)
                {
                    n = -so.Transform.Forward;
                    surfaceHit = true;
                }
            }
            if (drawingLayer >= 0 && so.Layer == drawingLayer && so.GetComponent<LineColliderHolder>() is { MainObject: { } anchor } && hit.Distance < s)
            {
                s = hit.Distance;
                candidate = anchor.Transform;
            }
        }

        bool ghost = surfaceHit;
        if (candidate is not null)
        {
            // With the defaults, a stroke 1.5 along the sweep is in reach over a drawable surface
            // or for a driven eraser (limit 2), but not in free space (limit 0.1).
            float allowed = surfaceHit || Puppeteered ? _2DAllowedEraseDistance : _3DAllowedEraseDistance;
            var frame = candidate.SceneObject.GetComponentInParent<ViewerRoot>(true);
            if ((frame is not null && frame.IsToggleLocked) || s > allowed) candidate = null;
            else ghost = frame is not null;
        }
        SetGhost(ghost, false);
        // Losing the stroke counts as a change too, so coming back to it restarts the pulse.
        if (candidate != _lastDrawingToDelete)
        {
            _lastDrawingToDelete = candidate;
            _highlightStart = Time.RealtimeSinceStartup;
        }

        float poseDistance = h;
        LastHighlightColor = null;
        // The stroke must lie close behind the first thing hit, or something covers it: with h =
        // 0.5 and the default 0.1, s = 0.55 is accepted and s = 0.65 is not.
        if (candidate is not null && s - h < _allowedHitDistance && !_waitForDeactivate)
        {
            _drawingToDelete = candidate;
            poseDistance = s;
            Highlight(candidate);
        }
        PoseModel(origin, f, u2, q, n, ghost, poseDistance);
    }

    private void Highlight(Transform candidate)
    {
        if (_highlightMeshMaterial is null) return;
        _highlightMaterialInstance ??= new Material(_highlightMeshMaterial);
        var renderer = candidate.SceneObject.GetComponent<MeshRenderer>();
        var mesh = candidate.SceneObject.GetComponent<MeshFilter>()?.SharedMesh;
        if (renderer is null || mesh is null) return;
        var own = renderer.SharedMaterial?.GetColor(DrawingCollection.BaseColorName) ?? Color.White;
        float luminance = 0.299f * own.R + 0.587f * own.G + 0.114f * own.B;
        // Picks the tint that contrasts: white has luminance 1, above the default 0.6, and gets
        // the lowlight colour; pure blue has 0.114 and gets the highlight colour.
        var baseColor = luminance > _useLowColorThreshold ? _lowlightMaterialColor : _highlightMaterialColor;
        float t = (Time.RealtimeSinceStartup - _highlightStart) % _highlightPeriod;
        // Starts at 0, so a new target shows at full alpha at once; with a period of 2 it has
        // faded out at t = 1 and is back at t = 2.
        float pulse = Mathx.Clamp01(0.5f - 0.5f * MathF.Cos(2f * MathF.PI * t / _highlightPeriod));
        var colour = new Color(baseColor.R, baseColor.G, baseColor.B, baseColor.A * (1f - pulse));
        _highlightMaterialInstance.SetColor(DrawingCollection.BaseColorName, colour);
        LastHighlightColor = colour;
        Graphics.DrawMesh(mesh, candidate.LocalToWorldMatrix, _highlightMaterialInstance);
    }

    private void PoseModel(Vector3 origin, Vector3 f, Vector3 u2, Quaternion q, Vector3 n, bool ghost, float distance)
    {
        if (_model is null) return;
        if (ghost)
        {
            // Projects the sweep's up onto the plane across n, so the model keeps its roll while
            // it faces along n.
            var up = Mathx.SafeNormalize(Vector3.Cross(n, Vector3.Cross(u2, n)));
            _model.Position = origin + f * distance - n * (_colliderSize.Z / 2f);
            _model.Rotation = up == Vector3.Zero ? Mathx.LookRotation(n) : Mathx.LookRotation(n, up);
            return;
        }
        // Without a hit the distance is float.MaxValue; the cap keeps the model at most 1 ahead.
        _model.Position = origin + f * MathF.Min(distance, 1f);
        _model.Rotation = q;
    }
}

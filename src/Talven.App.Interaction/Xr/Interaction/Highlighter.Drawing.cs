/*
 * Draws one frame's highlight copies and places the indicators beside the object. DrawHighlights
 * resets the per-draw flags and hands each active state to DrawState, which advances its time,
 * picks colour, scale and material, and submits the submeshes. Bounds and baked skins are shared
 * by the states of one draw, so the flags must be reset before the loop. RendererBounds serves the
 * indicator setup, which needs a position before the first draw.
 */
using System.Numerics;
using Talven.Engine;

namespace Talven.Xr.Interaction;

// The per-frame submission: nothing here allocates.
public partial class Highlighter
{
    public void DrawHighlights()
    {
        if (_blockDrawing) return;
        // The flag comes from the last Enable call and counts for all states together;
        // GuidanceBlocked is also true when there is no live procedure state.
        if (_respectProcedureGuidanceBlock && GuidanceBlocked) return;
        // Within one draw the pose is the same for every state: skins are baked and bounds measured once.
        _frameBoundsValid = false;
        _skinsBaked = false;
        for (int i = 0; i < _activeHighlights.Count; i++) DrawState(_activeHighlights[i]);
    }

    private bool _frameBoundsValid;
    private bool _skinsBaked;
    private Bounds _frameBounds;

    private void DrawState(HighlightState state)
    {
        if (state.HighlightSetting is not { } setting) return;
        state.Time += Talven.Engine.Time.DeltaTime;
        var color = setting.GetColor(state.Time);
        var scale = setting.GetScale(state.Time);
        var material = _showThroughGeometry ? setting.NoDepthTestMaterial : setting.DepthTestMaterial;
        if (material is null)
        {
            Log.Error("[Highlighter] Missing material on highlight setting.", this);
            return;
        }
        if (_renderDataForgotten) CollectRenderData(includeChildren: true);

        _block.SetColor(ColorProperty, color);
        _block.SetColor(BaseColorProperty, color);

        if (!_frameBoundsValid)
        {
            _frameBounds = DrawBounds();
            _frameBoundsValid = true;
        }
        var bounds = _frameBounds;
        var center = bounds.Center;
        // Scales about the centre in world space: with centre x 2 and scale 1.1, a point at x 3
        // moves to 1, 1.1, then 3.1.
        var sizeMatrix = Matrix4x4.CreateTranslation(-center) * Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(center);

        var root = MeshRootOrTransform;
        if (LiveIndicator is { } indicator) indicator.SetPosition(bounds, root);
        if (_highlightProgressIndicator != null) _highlightProgressIndicator!.SetPosition(bounds);

        var target = state.TargetLocation != null ? state.TargetLocation : null;
        // A ready state passes on the socket option alone, even without a target; otherwise the
        // target decides which option counts. Time and indicators have moved on by now, hidden or
        // not.
        bool visible = (_showHighlightSocket && state.ReadyToComplete) || (target is null ? _showHighlight : _showHighlightSocket);
        if (!visible) return;

        var relocation = target is null || ReferenceEquals(target, root)
            ? Matrix4x4.Identity
            : root.WorldToLocalMatrix * target.LocalToWorldMatrix;

        bool bake = !_skinsBaked;
        _skinsBaked = true;
        for (int i = 0; i < _renderData.Count; i++)
        {
            var entry = _renderData[i];
            if (entry.Indicator is not null || entry.Mesh is not { } mesh || mesh == null) continue;
            if (bake && entry.Skin != null) entry.Skin!.BakeMesh(mesh);
            // Row-vector order: the mesh goes to world space, grows, and is then carried from the
            // root's frame into the target's.
            var matrix = entry.Transform.LocalToWorldMatrix * sizeMatrix * relocation;
            for (int sub = 0; sub < mesh.SubMeshCount; sub++)
                Graphics.DrawMesh(mesh, matrix, material, 0, null, sub, _block);
        }
    }

    // The union of the object's own renderers; an object with none (or only its indicator's) stands at its position.
    private Bounds DrawBounds()
    {
        if (_renderData.Count == 0 || (_renderData.Count == 1 && _renderData[0].Indicator is not null))
            return new Bounds(Transform.Position, Vector3.Zero);
        var bounds = _renderData[0].Renderer.Bounds;
        for (int i = 1; i < _renderData.Count; i++)
            if (_renderData[i].Indicator is null) bounds.Encapsulate(_renderData[i].Renderer.Bounds);
        return bounds;
    }

    // The bounds that place a new indicator: collected first when nothing is yet.
    private Bounds RendererBounds()
    {
        if (_renderData.Count == 0) CollectRenderData(includeChildren: true);
        return DrawBounds();
    }
}

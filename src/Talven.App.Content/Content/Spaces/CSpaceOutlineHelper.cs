/*
 * Draws a closed line circle on the floor around the current space's permanent viewers.
 * CreateBounds merges the viewers' bounds, builds or reuses the outline object and fills its line
 * with points in the space's local coordinates. HideVisualBounds keeps the object for another
 * CreateBounds, while DestroyBounds drops it and the next call builds a new one. When no circle
 * can be made, the reason is logged and an earlier outline is removed.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Foundation.State;

namespace Talven.Content.Spaces;

/// <summary>A circle on the floor around all permanent content of the current space, shown while a space is aligned.</summary>
public class CSpaceOutlineHelper
{
    public const float PaddingMeters = 0.06f;
    public const float LineWidth = 0.01f;
    public const int CircleSegments = 64;
    public const float MinRadiusMeters = 0.5f;

    private SceneObject? _outlineGo;
    private LineRenderer? _line;
    private ContentSpace? _currentSpace;
    private readonly Material _lineMaterial;
    private float _floorYOffsetMeters = 0.01f;
    private PlatformState? _platformState;

    public CSpaceOutlineHelper()
    {
        _lineMaterial = new Material(Shader.Find("Unlit/Color")!) { Name = "Outline", Color = ViewerColors.Blue };
        TalvenStateManager.WaitForSingleton<PlatformState>(this, () =>
        {
            _platformState = TalvenStateManager.GetSingleton<PlatformState>(true);
            // Until the platform state is available the offset stays at its initial 0.01; an
            // outline drawn earlier keeps the height it was drawn with.
            _floorYOffsetMeters = _platformState?.IsIOS.Value == true ? -1.25f : 0.01f;
        });
    }

    public SceneObject? OutlineObject => _outlineGo;

    public void CreateBounds()
    {
        _currentSpace = ContentSpaceManager.ExistingInstance?.CurrentContentSpace;
        if (_currentSpace is null)
        {
            ThrowErrorTurnOffOperation("No Active Space");
            return;
        }
        var viewers = _currentSpace.GetPermanentViewers();
        if (viewers is null || viewers.Count == 0)
        {
            ThrowErrorTurnOffOperation("No Content Viewers");
            return;
        }
        if (!TryComputeUnionBounds(viewers, out var bounds))
        {
            ThrowErrorTurnOffOperation("Could not compute bounds");
            return;
        }
        EnsureOutlineExists();
        float minX = bounds.Min.X - PaddingMeters, maxX = bounds.Max.X + PaddingMeters;
        float minZ = bounds.Min.Z - PaddingMeters, maxZ = bounds.Max.Z + PaddingMeters;
        var c = new Vector3((minX + maxX) * 0.5f, _floorYOffsetMeters, (minZ + maxZ) * 0.5f);
        // The circle passes through the corners of the padded rectangle, so its radius is half the
        // diagonal. Content of 2 x 1 m is padded to 2.12 x 1.12 m, which gives sqrt(1.06² +
        // 0.56²), about 1.2 m. Tiny content still gets 0.5 m.
        float r = MathF.Max(new Vector2(maxX - c.X, maxZ - c.Z).Length(), MinRadiusMeters);
        // The line does not use world space, so the centre has to be converted into the
        // coordinates of the space that the outline is parented to.
        var local = _currentSpace.Transform.InverseTransformPoint(c);
        var points = new Vector3[CircleSegments];
        for (int i = 0; i < CircleSegments; i++)
        {
            // The 64 points lie 5.625 degrees apart, and point 16 is at 90 degrees, on +Z. The
            // start is not repeated at the end because the line is set to loop.
            float a = 2f * MathF.PI * i / CircleSegments;
            points[i] = local + r * new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
        }
        _line!.PositionCount = CircleSegments;
        _line.SetPositions(points);
        // A new outline object starts inactive and is shown only here, once its points are set.
        _outlineGo!.SetActive(true);
        _line.Enabled = true;
    }

    public void HideVisualBounds()
    {
        if (_outlineGo is null) return;
        _outlineGo.SetActive(false);
        if (_line is not null) _line.Enabled = false;
    }

    public void DestroyBounds()
    {
        if (_outlineGo is null) return;
        EngineObject.Destroy(_outlineGo);
        _outlineGo = null;
        _line = null;
    }

    private void ThrowErrorTurnOffOperation(string reason)
    {
        Log.Error("[Outline] Cannot create outline - Reason: " + reason);
        // An outline from an earlier call would no longer match the content, so it goes too.
        DestroyBounds();
    }

    private static bool TryComputeUnionBounds(List<IContentViewer> viewers, out Bounds bounds)
    {
        bounds = default;
        var infos = ContentBoundsHelper.GetContentBoundsInfoForPlacement(viewers, false);
        if (infos.Count == 0) return false;
        // The union starts from the first box; starting from the default one would stretch it to
        // the world origin.
        bounds = infos[0].Bounds;
        for (int i = 1; i < infos.Count; i++) bounds.Encapsulate(infos[i].Bounds);
        // Rejects a union whose diagonal is under 1 mm, since 0.001² = 1e-6.
        return bounds.Size.LengthSquared() >= 1e-6f;
    }

    private void EnsureOutlineExists()
    {
        if (_outlineGo && _line) return;
        _outlineGo = new SceneObject("BoundsOutline");
        if (_currentSpace is not null)
        {
            _outlineGo.Transform.SetParent(_currentSpace.Transform, false);
            // With a zero local pose the outline's coordinates equal those of the space, which is
            // what CreateBounds computes its points in.
            _outlineGo.Transform.LocalPosition = Vector3.Zero;
            _outlineGo.Transform.LocalRotation = Quaternion.Identity;
        }
        _line = _outlineGo.AddComponent<LineRenderer>();
        _line.UseWorldSpace = false;
        _line.Loop = true;
        _line.SharedMaterial = _lineMaterial;
        _line.StartWidth = _line.EndWidth = LineWidth;
        _line.Alignment = LineAlignment.View;
        _outlineGo.SetActive(false);
    }
}

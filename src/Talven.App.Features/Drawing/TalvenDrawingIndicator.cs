/*
 * Draws a stretched cylinder between two transforms, with a second cylinder inside it. Init has to
 * run first, as it builds both and takes the ends; until then the other methods find no line and
 * do nothing. After that LateUpdate places the line each frame, and the colour methods change its
 * material. The line is not a child of this component's object, so CleanupBeforeDestroy has to
 * remove it separately.
 */
using System.Numerics;
using Talven.Engine;

namespace Talven.Drawing;

/// <summary>
/// The line from the pen tip to its projection on a surface: an outer cylinder spanning the two ends and an inner
/// one that thins out as they part, gone from 0.6 m on.
/// </summary>
public class TalvenDrawingIndicator : Component
{
    public const float SublineDistance = 0.3f;
    public const string ColorName = "_BaseColor";

    private Transform? _lineStartObj;
    private Transform? _lineEndObj;
    private MeshRenderer? _line;
    private SceneObject? _lineGo;
    private Transform? _subLine;
    private float _thickness;
    private Material? _lineMaterial;
    /// <summary>
    /// The material's alpha before any recolouring, used whenever the pen is not tracing.
    /// </summary>
    private float _lineMaterialBaseAlpha = 1f;
    private Color _latestColor = Color.White;
    private bool _tracing;

    public SceneObject? Line => _lineGo;

    public Transform? SubLine => _subLine;

    public void Init(Transform lineStart, Transform? lineEnd, Material? innerMat, Material? outerMat, float thickness)
    {
        // A material of its own, since its queue and colour are changed here and it is destroyed
        // in CleanupBeforeDestroy.
        _lineMaterial = new Material(outerMat ?? PointExtruder.FallbackMaterial);
        _lineMaterial.RenderQueue = _lineMaterial.RenderQueue + 10;
        _lineMaterialBaseAlpha = _lineMaterial.GetColor(ColorName).A;
        _lineStartObj = lineStart;
        _lineEndObj = lineEnd;
        _thickness = thickness;
        _lineGo = Cylinder("TalvenDrawingIndicator", _lineMaterial);
        _line = _lineGo.GetComponent<MeshRenderer>();
        // Without an inner material both cylinders share the line's material and change colour
        // together.
        var inner = Cylinder("TalvenDrawingIndicator Inner", innerMat ?? _lineMaterial);
        inner.Transform.SetParent(_lineGo.Transform, false);
        inner.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        inner.Transform.LocalScale = Vector3.One;
        _subLine = inner.Transform;
        // An OnEnable or OnDisable that came before Init found no line, so the current state is
        // applied here.
        _lineGo.SetActive(Enabled);
        PlaceLine();
    }

    private static SceneObject Cylinder(string name, Material material)
    {
        var so = Primitives.Create(PrimitiveType.Cylinder);
        so.Name = name;
        if (so.GetComponent<Collider>() is { } collider) DestroyImmediate(collider);
        so.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        return so;
    }

    public void SetTracing(bool tracing)
    {
        _tracing = tracing;
        UpdateColor();
    }

    public void SetColor(Color color)
    {
        _latestColor = color;
        UpdateColor();
    }

    /// <summary>
    /// While tracing, the line takes the alpha of the colour set; otherwise it keeps the material's
    /// own alpha.
    /// </summary>
    public void UpdateColor() =>
        _lineMaterial?.SetColor(ColorName, new Color(_latestColor.R, _latestColor.G, _latestColor.B, _tracing ? _latestColor.A : _lineMaterialBaseAlpha));

    /// <summary>
    /// Placed late in the frame, after the ends have been moved by the update routines.
    /// </summary>
    protected override void LateUpdate() => PlaceLine();

    private void PlaceLine()
    {
        if (!_lineGo || !_lineStartObj || !_lineEndObj) return;
        var start = _lineStartObj!.Position;
        var end = _lineEndObj!.Position;
        var d = start - end;
        float length = d.Length();
        var t = _lineGo!.Transform;
        t.Position = (start + end) * 0.5f;
        // With the ends almost together the direction is undefined and the division unstable, so
        // the last rotation stays.
        if (length > 1e-5f)
        {
            var axis = d / length;
            // The double cross product leaves the part of UnitY that is perpendicular to the axis.
            // For a vertical axis (0, 1, 0) that is zero, so UnitX takes its place and gives (1,
            // 0, 0).
            var forward = Vector3.Cross(Vector3.Cross(axis, Vector3.UnitY), axis);
            if (forward.LengthSquared() < 1e-10f) forward = Vector3.Cross(Vector3.Cross(axis, Vector3.UnitX), axis);
            t.Rotation = Mathx.LookRotation(forward, axis);
        }
        // The cylinder is two units tall at scale 1, hence the half: ends 0.4 m apart give a Y
        // scale of 0.2.
        t.LocalScale = new Vector3(_thickness, length / 2f, _thickness);
        // The width is relative to the outer cylinder: 1 when the ends meet, 0.5 at 0.3 m, 0 from
        // 0.6 m on.
        float w = 1f - Mathx.Clamp(length / 2f / SublineDistance, 0f, 1f);
        if (_subLine) _subLine!.LocalScale = new Vector3(w, 1f, w);
    }

    protected override void OnEnable()
    {
        if (_lineGo) _lineGo!.SetActive(true);
    }

    protected override void OnDisable()
    {
        if (_lineGo) _lineGo!.SetActive(false);
    }

    public void CleanupBeforeDestroy()
    {
        if (_lineGo) Destroy(_lineGo);
        if (_lineMaterial) Destroy(_lineMaterial);
        // Cleared so that the second call, from OnDestroy, finds nothing left to destroy.
        _lineGo = null;
        _lineMaterial = null;
    }

    // The drawer cleans up before it destroys the indicator; a line still up here would have stayed at the scene's root.
    protected override void OnDestroy()
    {
        if (_lineGo && !Application.IsQuitting)
            Log.Warning("[Drawing] indicator " + InstanceId + " of object " + SceneObject.InstanceId + " went with its line still up; the line is removed now");
        CleanupBeforeDestroy();
    }
}

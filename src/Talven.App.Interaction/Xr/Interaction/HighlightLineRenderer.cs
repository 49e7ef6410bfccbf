/*
 * Draws a five-point line between two transforms and keeps it attached while either one moves.
 * Setup stores the two ends and can enable the component; enabling and disabling it switches the
 * LineRenderer along with it. The points, texture scale and scroll are worked out afresh on
 * enabling and before each render, so changed ends need no further call. SetColor is separate and
 * can be called at any time.
 */
using System.Numerics;
using Talven.Engine;

namespace Talven.Xr.Interaction;

/// <summary>The guide line from a highlighted object to its destination; its texture scrolls along it.</summary>
public class HighlightLineRenderer : Component
{
    [SerializeField] private LineRenderer? _lineRenderer;
    [SerializeField] private float _textureScaleMultiplier = 10f;
    [SerializeField] private float _textureOffsetMultiplier = 1f;
    private Transform? _from;
    private Transform? _toTransform;
    private Vector3 _offset;
    private Gradient? _templateGradient;
    /// <summary>
    /// One buffer reused for every recompute, which also fixes the line's point count.
    /// </summary>
    private readonly Vector3[] _points = new Vector3[5];

    public LineRenderer? Line { get => _lineRenderer; set => _lineRenderer = value; }

    public float TextureScaleMultiplier { get => _textureScaleMultiplier; set => _textureScaleMultiplier = value; }

    public float TextureOffsetMultiplier { get => _textureOffsetMultiplier; set => _textureOffsetMultiplier = value; }

    /// <summary>Where the line ends, or none.</summary>
    public Transform? Destination => _toTransform;

    public void Setup(Transform from, Transform to, Vector3 offset, bool interacting)
    {
        _from = from;
        _toTransform = to;
        _offset = offset;
        // False does not disable the line; it leaves the component as it was.
        if (interacting) Enabled = true;
    }

    public void UpdateToTransform(Transform to) => _toTransform = to;

    /// <summary>The template's gradient tinted with the colour (every channel of the colour keys, the alpha keys by its alpha).</summary>
    public void SetColor(Color color)
    {
        if (_lineRenderer is null) return;
        // Read from the line only the first time, because after that the line holds a tinted
        // gradient.
        _templateGradient ??= _lineRenderer.ColorGradient;
        var colorKeys = _templateGradient.ColorKeys;
        for (int i = 0; i < colorKeys.Length; i++)
        {
            var c = colorKeys[i].Color;
            colorKeys[i] = colorKeys[i] with { Color = new Color(c.R * color.R, c.G * color.G, c.B * color.B, c.A * color.A) };
        }
        var alphaKeys = _templateGradient.AlphaKeys;
        // A key alpha of 0.8 with a colour alpha of 0.5 gives 0.4.
        for (int i = 0; i < alphaKeys.Length; i++) alphaKeys[i] = alphaKeys[i] with { Alpha = alphaKeys[i].Alpha * color.A };
        var tinted = new Gradient { Mode = _templateGradient.Mode };
        tinted.SetKeys(colorKeys, alphaKeys);
        _lineRenderer.ColorGradient = tinted;
    }

    protected override void OnEnable()
    {
        if (_lineRenderer != null) _lineRenderer!.Enabled = true;
        Recompute();
    }

    protected override void OnDisable()
    {
        if (_lineRenderer != null) _lineRenderer!.Enabled = false;
    }

    protected override void OnBeforeRender() => Recompute();

    private void Recompute()
    {
        // With an end missing, the line keeps its last points.
        if (_toTransform == null || _from == null || _lineRenderer == null) return;
        // The offset is in the source's local space, so it turns with the object.
        var start = _from!.Position + _from.TransformVector(_offset);
        var end = _toTransform!.Position;
        var step = end - start;
        _points[0] = start;
        // The inner points lie at 10, 50 and 90 percent: from x = 0 to x = 2 they fall at 0.2, 1
        // and 1.8.
        _points[1] = start + step / 10f;
        _points[2] = start + step * 0.5f;
        _points[3] = start + step / 10f * 9f;
        _points[4] = end;
        var line = _lineRenderer!;
        // Set before the points are written, so that every index exists.
        if (line.PositionCount != _points.Length) line.PositionCount = _points.Length;
        for (int i = 0; i < _points.Length; i++) line.SetPosition(i, _points[i]);
        var material = line.Material;
        if (material is null) return;
        // Repeats grow with length, so the pattern is not stretched: a length of 2 at the default
        // 10 gives 20.
        material.MainTextureScale = new Vector2(step.Length() * _textureScaleMultiplier, 1f);
        // Scaled by frame time, so the speed does not depend on the frame rate.
        material.MainTextureOffset = new Vector2(material.MainTextureOffset.X - Time.DeltaTime * _textureOffsetMultiplier, 0f);
    }
}

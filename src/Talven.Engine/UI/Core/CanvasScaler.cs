/*
 * Works out how many pixels one canvas unit covers and hands that to the Canvas on the same
 * object. The canvas drives it: UpdateRootPlacement calls Apply on an active scaler, which stores
 * the result of ComputeScaleFactor before the root rect is sized as screen / scale. The property
 * setters only store values, so a change takes effect at the canvas's next placement.
 */
using System.Numerics;

namespace Talven.Engine.UI;

/// <summary>Sets a screen canvas's scale factor: constant, following the screen against a reference resolution, or by physical size.</summary>
public class CanvasScaler : UIBehaviour
{
    public enum ScaleModeKind
    {
        ConstantPixelSize = 0,
        ScaleWithScreenSize = 1,
        ConstantPhysicalSize = 2,
    }

    public enum ScreenMatchModeKind
    {
        /// <summary>Blends between matching width (0) and height (1) logarithmically.</summary>
        MatchWidthOrHeight = 0,

        /// <summary>The canvas is never smaller than the reference resolution.</summary>
        Expand = 1,

        /// <summary>The canvas is never larger than the reference resolution.</summary>
        Shrink = 2,
    }

    [SerializeField] private ScaleModeKind _scaleMode;
    [SerializeField] private float _scaleFactor = 1f;
    [SerializeField] private Vector2 _referenceResolution = new(800f, 600f);
    [SerializeField] private ScreenMatchModeKind _screenMatchMode;
    [SerializeField] private float _matchWidthOrHeight;
    [SerializeField] private float _referenceDpi = 96f;

    public ScaleModeKind ScaleMode { get => _scaleMode; set => _scaleMode = value; }
    public float ScaleFactor { get => _scaleFactor; set => _scaleFactor = MathF.Max(0.01f, value); }
    /// <summary>
    /// The floor keeps the divisors in ComputeScaleFactor above zero.
    /// </summary>
    public Vector2 ReferenceResolution { get => _referenceResolution; set => _referenceResolution = Vector2.Max(value, new Vector2(1e-5f)); }
    public ScreenMatchModeKind ScreenMatchMode { get => _screenMatchMode; set => _screenMatchMode = value; }
    public float MatchWidthOrHeight { get => _matchWidthOrHeight; set => _matchWidthOrHeight = Math.Clamp(value, 0f, 1f); }
    public float ReferenceDpi { get => _referenceDpi; set => _referenceDpi = MathF.Max(1f, value); }

    protected override void OnEnable() => GetComponent<Canvas>()?.UpdateRootPlacement();

    /// <summary>The scale factor for a screen of the given size.</summary>
    public virtual float ComputeScaleFactor(Vector2 screen)
    {
        switch (_scaleMode)
        {
            case ScaleModeKind.ScaleWithScreenSize:
                var r = _referenceResolution;
                // A 1600x600 screen against 800x600 has ratios 2 and 1: Expand takes 1 (canvas
                // 1600x600 units), Shrink takes 2 (800x300), and a match of 0.5 gives 2^0.5, about
                // 1.41.
                return _screenMatchMode switch
                {
                    ScreenMatchModeKind.Expand => MathF.Min(screen.X / r.X, screen.Y / r.Y),
                    ScreenMatchModeKind.Shrink => MathF.Max(screen.X / r.X, screen.Y / r.Y),
                    _ => MathF.Pow(2f, Mathx.Lerp(MathF.Log2(screen.X / r.X), MathF.Log2(screen.Y / r.Y), _matchWidthOrHeight)),
                };
            case ScaleModeKind.ConstantPhysicalSize:
                return UIEnvironment.ScreenDpi / _referenceDpi;
            default:
                return _scaleFactor;
        }
    }

    internal void Apply(Canvas canvas)
    {
        if (canvas.RenderMode == RenderMode.WorldSpace) return;
        // At least one pixel per axis, so the logarithms never see zero.
        float f = ComputeScaleFactor(Vector2.Max(UIEnvironment.ScreenSize, Vector2.One));
        // The silent setter matters: Canvas.ScaleFactor's setter calls UpdateRootPlacement, which
        // would come straight back here without end. A zero, negative or NaN factor leaves the
        // canvas's previous one.
        if (f > 0f && !float.IsNaN(f)) canvas.SetScaleFactorSilently(f);
    }
}

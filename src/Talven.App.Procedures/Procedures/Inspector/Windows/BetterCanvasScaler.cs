using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Procedures.Inspector;

/// <summary>
/// A canvas scaler whose physical-size mode can ignore the screen's reported DPI and scale as if the screen had a
/// fixed one, so the inspector is the same size on every screen.
/// </summary>
public class BetterCanvasScaler : CanvasScaler
{
    public const float StandardDpi = 96f;

    [SerializeField] internal float _customPhysicalTargetDPI = 144f;
    [SerializeField] internal bool _customPhysicalScaling;

    public float CustomPhysicalTargetDPI { get => _customPhysicalTargetDPI; set => _customPhysicalTargetDPI = MathF.Max(1f, value); }

    public bool CustomPhysicalScaling { get => _customPhysicalScaling; set => _customPhysicalScaling = value; }

    public override float ComputeScaleFactor(Vector2 screen) =>
        _customPhysicalScaling && ScaleMode == ScaleModeKind.ConstantPhysicalSize ? StandardDpi / _customPhysicalTargetDPI : base.ComputeScaleFactor(screen);
}

/*
 * Turns the optional values of a material action into changes on one material. PrepareForAnimation
 * must run first: it switches keywords, tags, blend factors and the render queue at once, and puts
 * colours, floats and vectors in lists with their start and target. UpdateProgressNoBackwards then
 * sets the listed values for a given progress and can be called repeatedly. The Setup and Set
 * helpers hand the old state to the revert action before they write, so a rollback can restore it.
 */
using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Player;
using SurfaceType = Talven.Common.Procedures.SurfaceType;

namespace Talven.Procedures.Runtime;

public partial class MaterialController
{
    /// <summary>Prepares a material action's changes on one material, recording each value first, and applies a progress of them.</summary>
    public class MaterialManipulator
    {
        public const int QueueOpaque = 2000;
        public const int QueueTransparent = 3000;
        private const int CullBack = 2;
        private const int BlendDstColor = 2;

        private static readonly Action<Material, Vector2> SetTiling = (m, v) => m.MainTextureScale = v;
        private static readonly Action<Material, Vector2> SetOffset = (m, v) => m.MainTextureOffset = v;

        /// <summary>
        /// Start is read when the action is prepared and stays fixed, so a progress gives the same
        /// result whatever was shown before it.
        /// </summary>
        private readonly List<(string Name, Color Start, Color Target)> _colorValues = new();
        private readonly List<(string Name, float Start, float Target)> _floatValues = new();
        private readonly List<(Vector2 Start, Vector2 Target, Action<Material, Vector2> Setter)> _vectorValues = new();
        private readonly Material _material;
        private RevertMaterialConfigurationAction? _revertAction;

        public MaterialManipulator(Material material) => _material = material;

        public Material Material => _material;

        public void PrepareForAnimation(MaterialConfigurationAction action, RevertMaterialConfigurationAction revertAction)
        {
            // Entries of an earlier action would otherwise go on being written by
            // UpdateProgressNoBackwards.
            _colorValues.Clear();
            _floatValues.Clear();
            _vectorValues.Clear();
            // Assigned before the first helper call, because the helpers record through this field
            // and skip recording while it is null.
            _revertAction = revertAction;

            SetupColor32("_BaseColor", action.BaseColor);
            SetupFloat("_Metallic", action.Metallic);
            SetupFloat("_Smoothness", action.Smoothness);
            SetupFloat("_BumpScale", action.NormalScale);
            SetupFloat("_Parallax", action.HeightScale);
            SetupFloat("_OcclusionStrength", action.OcclusionStrength);
            if (action.EmissionHdrColor is { } emission)
            {
                // The keyword goes on at once, while the emission colour moves with the progress
                // from its current value.
                SetupKeyword("_EMISSION", true);
                SetupColor("_EmissionColor", emission);
            }
            SetupVector2Action(action.Tiling, _material.MainTextureScale, SetTiling);
            SetupVector2Action(action.Offset, _material.MainTextureOffset, SetOffset);

            var blend = action.BlendingMode;
            if (action.SurfaceType is { } surface)
            {
                SetInt("_Surface", (int)surface);
                if (surface == SurfaceType.Transparent)
                {
                    SetInt("_Cull", CullBack);
                    // A transparent surface without a blending mode is treated as Alpha, so that
                    // the blend block below runs for it.
                    blend ??= BlendingMode.Alpha;
                }
                else
                {
                    SetTag("RenderType", "");
                    SetBlend(ImageController.BlendOne, ImageController.BlendZero);
                    SetInt("_ZWrite", 1);
                    SetKeyword("_ALPHAPREMULTIPLY_ON", false);
                    SetQueue(QueueOpaque);
                    SetShaderPass("ShadowCaster", true);
                }
            }
            // A blending mode given without a surface type also gets the transparent queue, depth
            // and shadow settings. With neither, blending stays as it was.
            if (blend is { } mode)
            {
                SetTag("RenderType", "Transparent");
                SetInt("_ZWrite", 0);
                SetQueue(QueueTransparent);
                SetShaderPass("ShadowCaster", false);
                switch (mode)
                {
                    // The result is source times the first factor plus background times the
                    // second. At alpha 0.25, Alpha shows a quarter of the source and three
                    // quarters of the background.
                    case BlendingMode.Alpha:
                        SetBlend(ImageController.BlendSrcAlpha, ImageController.BlendOneMinusSrcAlpha);
                        SetKeyword("_ALPHAPREMULTIPLY_ON", false);
                        break;
                    // The source counts in full here because its colour is expected to be
                    // multiplied by alpha already, which the keyword switches on.
                    case BlendingMode.Premultiply:
                        SetBlend(ImageController.BlendOne, ImageController.BlendOneMinusSrcAlpha);
                        SetKeyword("_ALPHAPREMULTIPLY_ON", true);
                        break;
                    case BlendingMode.Additive:
                        SetBlend(ImageController.BlendOne, ImageController.BlendOne);
                        SetKeyword("_ALPHAPREMULTIPLY_ON", false);
                        break;
                    // Source times background plus nothing: a source of 0.5 over a background of
                    // 0.8 gives 0.4.
                    case BlendingMode.Multiply:
                        SetBlend(BlendDstColor, ImageController.BlendZero);
                        SetKeyword("_ALPHAPREMULTIPLY_ON", false);
                        break;
                }
            }
            if (action.AlphaThreshold is { } threshold)
            {
                // The cutoff moves with the progress, but clipping itself switches now, by the
                // target: 0.3 turns it on and 0 turns it off.
                SetupFloat("_Cutoff", threshold);
                // Recorded by hand because the next line writes the float directly, without a
                // helper that would record it.
                _revertAction.PreserveFloat("_AlphaClip");
                _material.SetFloat("_AlphaClip", threshold > 0f ? 1f : 0f);
                SetKeyword("_ALPHATEST_ON", threshold > 0f);
            }
            // Comes last so that an explicit order replaces the queue chosen above: a transparent
            // surface with order 3050 ends at 3050, not 3000.
            if (action.SortingOrder is { } order) SetQueue(order);
        }

        /// <summary>
        /// Colour and alpha get the same pair of factors.
        /// </summary>
        private void SetBlend(int source, int destination)
        {
            SetInt("_SrcBlend", source);
            SetInt("_SrcBlendAlpha", source);
            SetInt("_DstBlend", destination);
            SetInt("_DstBlendAlpha", destination);
        }

        /// <summary>Every animated value at that share of the way from its start to its target.</summary>
        public void UpdateProgressNoBackwards(float progress)
        {
            // Progress outside 0 to 1 is held at the nearer end, so a frame that overshoots still
            // lands on the target. A float going from 0.2 to 0.8 is 0.5 at progress 0.5. The value
            // is used as passed; a caller that plays backwards mirrors it beforehand.
            float p = Math.Clamp(progress, 0f, 1f);
            foreach (var (name, start, target) in _colorValues)
                _material.SetColor(name, new Color(
                    start.R + (target.R - start.R) * p, start.G + (target.G - start.G) * p,
                    start.B + (target.B - start.B) * p, start.A + (target.A - start.A) * p));
            foreach (var (name, start, target) in _floatValues) _material.SetFloat(name, start + (target - start) * p);
            foreach (var (start, target, setter) in _vectorValues) setter(_material, start + (target - start) * p);
        }

        public void SetupColor32(string name, Color32? value)
        {
            if (value is not { } target) return;
            _revertAction?.PreserveColor(name);
            // Bytes become shares of 1, so 255 gives 1 and 128 gives about 0.502.
            _colorValues.Add((name, _material.GetColor(name), new Color(target.R / 255f, target.G / 255f, target.B / 255f, target.A / 255f)));
        }

        public void SetupColor(string name, Color? value)
        {
            if (value is not { } target) return;
            _revertAction?.PreserveColor(name);
            // The target is taken unscaled, so HDR components above 1 are kept.
            _colorValues.Add((name, _material.GetColor(name), target));
        }

        public void SetupFloat(string name, float? value)
        {
            // A float that the material does not have is left out of both the revert action and
            // the list.
            if (value is not { } target || !_material.HasProperty(name)) return;
            _revertAction?.PreserveFloat(name);
            _floatValues.Add((name, _material.GetFloat(name), target));
        }

        public void SetupKeyword(string name, bool? enabled)
        {
            if (enabled is not { } on) return;
            SetKeyword(name, on);
        }

        /// <summary>
        /// The caller passes the start value because the setter can only write. The revert action
        /// gets the same pair, start and setter, to put the value back.
        /// </summary>
        public void SetupVector2Action(Vector2? value, Vector2 start, Action<Material, Vector2> setter)
        {
            if (value is not { } target) return;
            _revertAction?.PreserveVector2Action(start, setter);
            _vectorValues.Add((start, target, setter));
        }

        public void SetInt(string name, int value)
        {
            // Recording must come before the write, or the revert action would see the new value
            // as the old one. The same order holds in the helpers below.
            _revertAction?.PreserveInt(name);
            _material.SetInt(name, value);
        }

        public void SetTag(string tag, string value)
        {
            _revertAction?.PreserveTag(tag);
            _material.SetOverrideTag(tag, value);
        }

        public void SetKeyword(string keyword, bool enabled)
        {
            _revertAction?.PreserveKeyword(keyword);
            _material.SetKeyword(keyword, enabled);
        }

        public void SetQueue(int queue)
        {
            _revertAction?.PreserveQueue();
            _material.RenderQueue = queue;
        }

        public void SetShaderPass(string pass, bool enabled)
        {
            _revertAction?.PreserveShaderPass(pass);
            _material.SetShaderPassEnabled(pass, enabled);
        }
    }
}

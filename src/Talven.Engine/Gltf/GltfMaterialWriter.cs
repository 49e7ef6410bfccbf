using System.Numerics;
using SharpGLTF.Schema2;

namespace Talven.Engine.Gltf;

/// <summary>Writes a material record into the library's material (core metallic-roughness and unlit).</summary>
internal static class GltfMaterialWriter
{
    public static void Write(GltfMaterial record, SharpGLTF.Schema2.Material target, ModelRoot model)
    {
        if (record.Unlit) target.InitializeUnlit();
        else target.InitializePBRMetallicRoughness();
        target.Alpha = record.AlphaMode switch { GltfAlphaMode.Mask => AlphaMode.MASK, GltfAlphaMode.Blend => AlphaMode.BLEND, _ => AlphaMode.OPAQUE };
        if (record.AlphaMode == GltfAlphaMode.Mask) target.AlphaCutoff = record.AlphaCutoff;
        target.DoubleSided = record.DoubleSided;

        var pbr = record.PbrMetallicRoughness ?? new GltfPbrMetallicRoughness();
        var c = pbr.BaseColorFactor;
        Channel(target, "BaseColor", model, pbr.BaseColorTexture, ch => ch.Color = new Vector4(c.R, c.G, c.B, c.A));
        if (record.Unlit) return;
        Channel(target, "MetallicRoughness", model, pbr.MetallicRoughnessTexture, ch =>
        {
            ch.SetFactor("MetallicFactor", pbr.MetallicFactor);
            ch.SetFactor("RoughnessFactor", pbr.RoughnessFactor);
        });
        // The scale and strength live in the texture reference, so they are written only with a texture.
        if (record.NormalTexture is { Index: >= 0 } normal)
            Channel(target, "Normal", model, normal, ch => ch.SetFactor("NormalScale", normal.Scale));
        if (record.OcclusionTexture is { Index: >= 0 } occlusion)
            Channel(target, "Occlusion", model, occlusion, ch => ch.SetFactor("OcclusionStrength", occlusion.Scale));
        var e = record.EmissiveFactor;
        Channel(target, "Emissive", model, record.EmissiveTexture, ch => ch.Color = new Vector4(e.X, e.Y, e.Z, 1f));
    }

    private static void Channel(SharpGLTF.Schema2.Material target, string key, ModelRoot model, GltfTextureInfo? texture, Action<MaterialChannel> set)
    {
        if (target.FindChannel(key) is not { } ch) return;
        set(ch);
        if (texture is not { Index: >= 0 } || texture.Index >= model.LogicalTextures.Count) return;
        ch.SetTexture(texture.TexCoord, model.LogicalTextures[texture.Index]);
        if (texture.Transform is { } t)
        {
            var offset = t.Offset is { Length: >= 2 } o ? new Vector2(o[0], o[1]) : Vector2.Zero;
            var scale = t.Scale is { Length: >= 2 } s ? new Vector2(s[0], s[1]) : Vector2.One;
            ch.SetTransform(offset, scale, t.Rotation, t.TexCoord);
        }
    }
}

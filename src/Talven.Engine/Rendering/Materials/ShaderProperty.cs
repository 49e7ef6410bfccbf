/*
 * Describes one declared shader property; the factories pack each kind of default into the same
 * record, with numbers in DefaultVector and a texture default kept as a name.
 */
using System.Numerics;

namespace Talven.Engine;

/// <summary>A property a shader declares, with its default value.</summary>
public sealed record ShaderProperty(string Name, ShaderPropertyType Type, Vector4 DefaultVector = default, string? DefaultTexture = null)
{
    /// <summary>
    /// Meaningful for Float and Int, whose factories put the number in X.
    /// </summary>
    public float DefaultFloat => DefaultVector.X;

    public static ShaderProperty Color(string name, Color value) => new(name, ShaderPropertyType.Color, value);
    public static ShaderProperty Float(string name, float value) => new(name, ShaderPropertyType.Float, new Vector4(value, 0, 0, 0));
    public static ShaderProperty Int(string name, int value) => new(name, ShaderPropertyType.Int, new Vector4(value, 0, 0, 0));
    public static ShaderProperty Vector(string name, Vector4 value) => new(name, ShaderPropertyType.Vector, value);
    /// <summary>
    /// The vector stays zero; only the texture name carries the default.
    /// </summary>
    public static ShaderProperty Texture(string name, string defaultTexture = "white") => new(name, ShaderPropertyType.Texture, default, defaultTexture);
}

namespace Talven.Engine;

/// <summary>
/// A component whose named float and colour properties animation clips can drive (a renderer's
/// material, a light...). Clips bind to it by component type and property name ("_Color",
/// "_Glossiness"; a leading "material." is dropped); colour channels end in .r, .g, .b or .a.
/// </summary>
public interface IAnimatablePropertyTarget
{
    float GetFloat(string name);

    void SetFloat(string name, float value);

    Color GetColor(string name);

    void SetColor(string name, Color value);
}

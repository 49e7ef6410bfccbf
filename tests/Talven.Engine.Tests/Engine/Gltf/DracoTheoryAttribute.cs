namespace Talven.Tests.Engine.Gltf;

/// <summary>A table of cases whose fixtures the Draco encoder makes; skipped like <see cref="DracoFactAttribute"/>.</summary>
public sealed class DracoTheoryAttribute : TheoryAttribute
{
    public DracoTheoryAttribute()
    {
        Skip = DracoFactAttribute.SkipReason;
    }
}

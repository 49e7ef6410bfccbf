namespace Talven.Engine;

/// <summary>Surface friction and bounce of a collider.</summary>
public sealed class PhysicsMaterial
{
    public PhysicsMaterial(string name = "Material")
    {
        Name = name;
    }

    public string Name { get; set; }

    public float DynamicFriction { get; set; } = 0.6f;

    public float StaticFriction { get; set; } = 0.6f;

    /// <summary>0 = no bounce, 1 = keeps all its speed.</summary>
    public float Bounciness { get; set; }

    public PhysicsMaterialCombine FrictionCombine { get; set; } = PhysicsMaterialCombine.Average;

    public PhysicsMaterialCombine BounceCombine { get; set; } = PhysicsMaterialCombine.Average;

    internal static readonly PhysicsMaterial Default = new("Default");

    /// <summary>Combines two values by the higher-ranked of the two modes (Maximum over Multiply over Minimum over Average).</summary>
    internal static float Combine(float a, float b, PhysicsMaterialCombine ma, PhysicsMaterialCombine mb) =>
        (PhysicsMaterialCombine)Math.Max((int)ma, (int)mb) switch
        {
            PhysicsMaterialCombine.Minimum => MathF.Min(a, b),
            PhysicsMaterialCombine.Multiply => a * b,
            PhysicsMaterialCombine.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
}

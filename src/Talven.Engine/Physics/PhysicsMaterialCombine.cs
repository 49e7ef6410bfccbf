namespace Talven.Engine;

/// <summary>How the friction or bounce of two touching materials combine.</summary>
public enum PhysicsMaterialCombine
{
    Average = 0,
    Minimum = 1,
    Multiply = 2,
    Maximum = 3,
}

/*
 * Pairs a parameter's definition with a hash computed from its name.
 */
namespace Talven.Engine;

public sealed record AnimatorParameter(string Name, AnimatorControllerParameterType Type, float DefaultValue = 0f)
{
    public int NameHash { get; } = Animator.StringToHash(Name);
}

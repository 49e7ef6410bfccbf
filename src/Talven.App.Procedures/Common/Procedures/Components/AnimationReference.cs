using Talven.Engine;

namespace Talven.Common.Procedures;

/// <summary>Holds the animation component found on the model root of an instance, for the animation actions.</summary>
public class AnimationReference : Component
{
    public Animation? Animation { get; set; }
}

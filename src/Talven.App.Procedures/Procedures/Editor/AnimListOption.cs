using Talven.Engine;

namespace Talven.Procedures.Editor;

/// <summary>One clip the animation preview offers: the component that plays it, its state and the clip.</summary>
public sealed record AnimListOption(Animation Animation, AnimationState State, AnimationClip Clip);

namespace Talven.Engine;

/// <summary>
/// One key of an animation curve: a value at a time, with the slopes the curve leaves and reaches it
/// by. An infinite tangent holds the value flat until the next key (a step).
/// </summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

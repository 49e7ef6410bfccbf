namespace Talven.Engine.XR;

/// <summary>One impulse a device was asked to play, as clamped when it arrived.</summary>
public readonly record struct HapticImpulse(uint Channel, float Amplitude, float Duration, float Time);

namespace Talven.Engine.XR;

/// <summary>What haptic output a device has.</summary>
public readonly record struct HapticCapabilities(uint NumChannels, bool SupportsImpulse, bool SupportsBuffer);

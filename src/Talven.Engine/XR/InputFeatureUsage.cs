namespace Talven.Engine.XR;

/// <summary>A named feature of a device with the type of its value.</summary>
public readonly record struct InputFeatureUsage<T>(string Name);

using Talven.Engine;

namespace Talven.Platform.InputToolkit;

/// <summary>A pointer template made for every detected controller of a kind and hand.</summary>
public sealed record PointerOption(SupportedControllerType ControllerType, Handedness Handedness, SceneObject Template);

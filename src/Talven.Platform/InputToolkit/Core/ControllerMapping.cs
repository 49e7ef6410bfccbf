namespace Talven.Platform.InputToolkit;

/// <summary>The interaction mappings a kind of controller gets, for one hand (or any).</summary>
public sealed record ControllerMapping(SupportedControllerType ControllerType, Handedness Handedness, IReadOnlyList<InteractionMapping> Interactions);

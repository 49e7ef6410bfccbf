namespace Talven.Engine;

/// <summary>One curve of a clip: the object path under the animated root ("" for the root), the component type and the property.</summary>
public sealed record CurveBinding(string Path, Type Type, string PropertyName, AnimationCurve Curve);

/*
 * Pairs an untyped object with a layer string; either may be null.
 */
namespace Talven.Foundation.Runtime;

public class HighLightMessage
{
    public object? sceneObject;
    public string? layer;
}

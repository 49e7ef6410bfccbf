namespace Talven.Foundation.Util;

/// <summary>Shared wait objects for per-frame routines.</summary>
public static class Coroutines
{
    public static readonly Talven.Engine.WaitForEndOfFrame WaitForEndOfFrame = Talven.Engine.WaitForEndOfFrame.Instance;
}

namespace Talven.Foundation.State;

/// <summary>
/// A change notification without arguments. A delegate's identity is (target, method), and a combined
/// delegate is an immutable ordered list with content equality, which is exactly the callback-list
/// semantics the store needs: += appends, -= drops the last occurrence, invoking stops at the first throw.
/// </summary>
public delegate void StateChangeCallback();

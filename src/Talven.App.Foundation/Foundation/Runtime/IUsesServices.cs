namespace Talven.Foundation.Runtime;

/// <summary>
/// A component that asks the root's services for what it needs. The composition root hands them in before the
/// component's Awake (or when the root itself wakes, for what woke first); a test sets them to fakes.
/// </summary>
public interface IUsesServices
{
    IServices? Services { get; set; }
}

using Talven.Engine;

namespace Talven.Foundation.Runtime;

/// <summary>
/// Hands services to the components that ask for them: those in the scenes now, and each later one just before its
/// first Awake. A later hand-out takes over, as its handler runs after an earlier one's.
/// </summary>
public sealed class ServiceHandOut : IDisposable
{
    private readonly IServices _services;
    private readonly Func<bool> _ended;

    /// <param name="ended">Whether the owner is gone: its hand-out stops at the next component that wakes.</param>
    public ServiceHandOut(IServices services, Func<bool> ended)
    {
        _services = services;
        _ended = ended;
        #pragma warning disable RS0030 // the hand-out itself: what woke before the services existed
        foreach (var user in EngineObject.FindObjectsByType<IUsesServices>(true)) user.Services = services;
        #pragma warning restore RS0030
        ComponentEvents.Awaking += HandTo;
    }

    private void HandTo(Component component)
    {
        if (_ended()) Dispose();
        else if (component is IUsesServices user) user.Services = _services;
    }

    public void Dispose() => ComponentEvents.Awaking -= HandTo;
}

using Talven.Engine;
using Talven.Foundation.Runtime;

namespace Talven.Demos;

/// <summary>
/// A demo's services: a demo builds its scene without the application's composition root, so what one of its
/// components asks for is the scene's own object of that kind, found when asked.
/// </summary>
public sealed class DemoServices : IServices
{
    public T? Get<T>() where T : class => EngineObject.FindFirstObjectByType<T>();

    /// <summary>Hands the demo's services to the components that ask, for the rest of the run.</summary>
    public static void HandOut() => _ = new ServiceHandOut(new DemoServices(), () => false);
}

using Talven.Engine;

namespace Talven.Foundation.Runtime;

/// <summary>Pumps the message bus once per frame on the main thread.</summary>
public class MessageManagerProcessor : Component
{
    protected override void Update() => MessageManager.DispatchMessages();
}

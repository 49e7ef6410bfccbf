namespace Talven.Foundation.Runtime;

public interface IMessageObserver
{
    /// <summary>The managed id of the thread the observer belongs to.</summary>
    int ThreadID { get; set; }

    /// <summary>Payloads waiting for delivery on the observer's thread.</summary>
    List<object?> MessageBox { get; set; }

    void OnMessageReceived(MessageID messageId, object? message);
}

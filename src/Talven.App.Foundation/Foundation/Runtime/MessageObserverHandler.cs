using Talven.Engine;

namespace Talven.Foundation.Runtime;

/// <summary>A bus observer bound to the thread that made it; other threads' messages wait in its box.</summary>
public class MessageObserverHandler : IMessageObserver
{
    internal static readonly object threadLockMessageBox = new();

    // One flag for the whole process: while any callback runs, every other delivery goes to a box.
    private static volatile bool _isAlreadyCalling;

    static MessageObserverHandler() => StaticResets.Register("Runtime.MessageObserverHandler", () => _isAlreadyCalling = false);

    public MessageObserverHandler(Action<MessageID, object?> action)
    {
        CurrentAction = action ?? throw new ArgumentNullException(nameof(action), "#Exception! Action is null.");
        ThreadID = Environment.CurrentManagedThreadId;
    }

    public Action<MessageID, object?> CurrentAction { get; }

    public int ThreadID { get; set; }

    public List<object?> MessageBox { get; set; } = new();

    public void OnMessageReceived(MessageID messageId, object? message)
    {
        if (Environment.CurrentManagedThreadId == ThreadID && !_isAlreadyCalling)
        {
            _isAlreadyCalling = true;
            try
            {
                CurrentAction(messageId, message);
            }
            catch (Exception e)
            {
                MessageManager.LogFailure("OnMessageReceived", messageId, e);
            }
            finally
            {
                _isAlreadyCalling = false;
            }
            return;
        }
        lock (threadLockMessageBox) MessageBox.Add(message);
    }
}

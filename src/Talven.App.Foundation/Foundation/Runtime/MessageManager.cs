/*
 * Routes messages through a lazily built array with one MessageObservers slot per MessageID value.
 * Subscribing and unsubscribing only queue a change in the slot, and SendMessage and
 * DispatchMessages make the slot apply its queues before delivering. A send calls a
 * MessageObserverHandler at once if it is on the handler's thread and no callback is running;
 * otherwise the payload waits in the handler's box until DispatchMessages runs on that thread. The
 * static lock guards the array and its slots and is not held while callbacks run.
 */
using Talven.Engine;

namespace Talven.Foundation.Runtime;

/// <summary>
/// The in-process message bus. Subscriptions are queued and take effect at the next send or dispatch of
/// their message; observers on other threads get their messages when the bus is pumped on their thread.
/// </summary>
public class MessageManager : PlainSingleton<MessageManager>
{
    private static readonly object threadLock = new();
    private static MessageObservers?[]? _messageObserverArray;

    static MessageManager() => StaticResets.Register("Runtime.MessageManager", Deinitialize);

    /// <summary>
    /// Binds the handler to the calling thread, and the returned handler is the key for
    /// unsubscribing. A null action throws to the caller, because the handler is built outside the
    /// guarded code.
    /// </summary>
    public static MessageObserverHandler SubscribeToMessage(MessageID messageId, Action<MessageID, object?> action)
    {
        var handler = new MessageObserverHandler(action);
        SetSubscribeToMessageState(messageId, true, handler);
        return handler;
    }

    public static void UnsubscribeFromMessage(MessageID messageId, IMessageObserver? handler) =>
        SetSubscribeToMessageState(messageId, false, handler);

    public static void SetSubscribeToMessageState(MessageID messageId, bool subscribe, IMessageObserver? observer)
    {
        try
        {
            EnsureInitialize();
            if (!IsValidMessage(messageId, out int index)) return;
            MessageObservers observers;
            lock (threadLock)
            {
                var array = _messageObserverArray!;
                observers = array[index] ??= new MessageObservers();
            }
            observers.QueueSubscription(observer, subscribe);
        }
        catch (Exception e)
        {
            LogFailure("SetSubscribeToMessageState", messageId, e);
        }
    }

    public static void SendMessage(MessageID messageId, object? message = null)
    {
        try
        {
            EnsureInitialize();
            if (!IsValidMessage(messageId, out int index)) return;
            var observers = Slot(index);
            // Without a slot nobody has subscribed, so the message is dropped and not kept for
            // later subscribers. A disabled slot drops it too and leaves its queued subscriptions
            // pending.
            if (observers is null || !observers.EnableState) return;
            observers.Send(messageId, message);
        }
        catch (Exception e)
        {
            LogFailure("SendMessage", messageId, e);
        }
    }

    /// <summary>
    /// Affects only a slot that already exists, which takes an earlier subscribe or unsubscribe
    /// call for that message. Payloads already boxed are still delivered by DispatchMessages while
    /// sending is disabled.
    /// </summary>
    public static void SetEnableState(MessageID messageId, bool enabled)
    {
        try
        {
            if (!IsValidMessage(messageId, out int index)) return;
            var observers = Slot(index);
            if (observers is not null) observers.EnableState = enabled;
        }
        catch (Exception e)
        {
            LogFailure("SetEnableState", messageId, e);
        }
    }

    /// <summary>Delivers the boxed payloads of every observer that belongs to the calling thread.</summary>
    public static void DispatchMessages()
    {
        MessageObservers?[]? array;
        // Only the reference is read under the lock; holding it through the loop would block other
        // threads' bus calls during callbacks.
        lock (threadLock) array = _messageObserverArray;
        if (array is null) return;
        try
        {
            for (int i = 0; i < array.Length; i++)
                array[i]?.DispatchMessages((MessageID)i);
        }
        catch (Exception e)
        {
            Log.Error("[MessageManager] #Exception in: " + "DispatchMessages" + " \r\nMessage: " + e.Message + "\r\nStackTrace: " + e.StackTrace);
        }
    }

    public static void Initialize() => EnsureInitialize();

    public static void EnsureInitialize()
    {
        lock (threadLock)
            _messageObserverArray ??= new MessageObservers?[Enum.GetValues<MessageID>().Length];
    }

    public static void Deinitialize()
    {
        lock (threadLock)
        {
            if (_messageObserverArray is null) return;
            // Takes each slot's observer lock inside the static lock, so code holding an observer
            // lock must not call back into the bus's static methods.
            foreach (var observers in _messageObserverArray) observers?.ClearObservers();
            _messageObserverArray = null;
        }
    }

    /// <summary>
    /// Also false while the array does not exist, which is why senders and subscribers initialize
    /// first. With 25 values, 24 passes and 25 fails.
    /// </summary>
    public static bool IsValidMessage(MessageID messageId, out int index)
    {
        index = (int)messageId;
        lock (threadLock)
            return _messageObserverArray is not null && index >= 0 && index < _messageObserverArray.Length;
    }

    internal static void LogFailure(string operation, MessageID messageId, Exception e) =>
        Log.Error("[MessageManager] #Exception in " + operation + " :\r\nMessageID: " + messageId + "\r\nMessage: " + e.Message
            + "\r\nStackTrace: " + e.StackTrace);

    private static MessageObservers? Slot(int index)
    {
        lock (threadLock) return _messageObserverArray?[index];
    }
}

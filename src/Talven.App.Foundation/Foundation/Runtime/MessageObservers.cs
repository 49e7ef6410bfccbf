/*
 * Keeps one message's live observer list apart from two queues of pending changes, so queueing a
 * change never alters the list directly. Send and DispatchMessages both merge the queues first,
 * copy what they need under the locks, and call observers only after releasing them. Locks nest in
 * a fixed order that new code must keep: a queue lock, then the observer list lock, then the
 * message box lock shared by all handlers.
 */
using Talven.Engine;

namespace Talven.Foundation.Runtime;

/// <summary>The observers of one message identifier, with their queued (un)subscriptions.</summary>
public class MessageObservers
{
    public bool EnableState = true;

    internal readonly List<IMessageObserver?> observerList = new();
    internal readonly List<IMessageObserver?> subcribeList = new();
    internal readonly List<IMessageObserver?> unsubcribeList = new();

    internal readonly object ThreadLockObserverList = new();
    internal readonly object ThreadLockSubcribeList = new();
    internal readonly object ThreadLockUnsubcribeList = new();

    internal void QueueSubscription(IMessageObserver? observer, bool subscribe)
    {
        if (subscribe)
        {
            lock (ThreadLockSubcribeList) subcribeList.Add(observer);
        }
        else
        {
            lock (ThreadLockUnsubcribeList) unsubcribeList.Add(observer);
        }
    }

    /// <summary>Additions first, then removals, so an observer queued both ways ends up removed.</summary>
    internal void ApplyQueuedSubscriptions()
    {
        lock (ThreadLockSubcribeList)
        {
            // An observer queued twice is listed once, so a single removal is enough to take it
            // out.
            foreach (var observer in subcribeList)
                lock (ThreadLockObserverList)
                    if (!observerList.Contains(observer)) observerList.Add(observer);
            subcribeList.Clear();
        }
        lock (ThreadLockUnsubcribeList)
        {
            foreach (var observer in unsubcribeList)
                lock (ThreadLockObserverList) observerList.Remove(observer);
            unsubcribeList.Clear();
        }
    }

    internal void Send(MessageID messageId, object? message)
    {
        ApplyQueuedSubscriptions();
        IMessageObserver?[] snapshot;
        // The copy lets a callback subscribe or unsubscribe without disturbing this loop. An
        // observer whose removal is queued during the loop still receives this message.
        lock (ThreadLockObserverList) snapshot = observerList.ToArray();
        foreach (var observer in snapshot) observer?.OnMessageReceived(messageId, message);
    }

    /// <summary>Delivers the boxed payloads of the calling thread's observers, outside every bus lock.</summary>
    internal void DispatchMessages(MessageID messageId)
    {
        ApplyQueuedSubscriptions();
        int thread = Environment.CurrentManagedThreadId;
        var delivery = new List<(IMessageObserver Observer, object?[] Payloads)>();
        lock (ThreadLockObserverList)
        {
            bool missing = false;
            foreach (var observer in observerList)
            {
                if (observer is null)
                {
                    // Null entries arrive through QueueSubscription, which accepts a null
                    // observer. They are only noted here, since removing from the list inside the
                    // foreach would make it throw.
                    missing = true;
                    continue;
                }
                if (observer.ThreadID != thread) continue;
                object?[] payloads;
                // Copying and clearing under one lock means a payload added meanwhile by another
                // thread is either in this copy or stays for a later dispatch.
                lock (MessageObserverHandler.threadLockMessageBox)
                {
                    payloads = observer.MessageBox.ToArray();
                    observer.MessageBox.Clear();
                }
                if (payloads.Length > 0) delivery.Add((observer, payloads));
            }
            if (missing)
            {
                Log.Error("Error: Observer for event '" + messageId + "' was not unsubscribed correctly from MessageManager.");
                // Runs backwards because RemoveAt shifts later entries down, which would make a
                // forward loop skip one.
                for (int i = observerList.Count - 1; i >= 0; i--)
                    if (observerList[i] is null) observerList.RemoveAt(i);
            }
        }
        // A MessageObserverHandler puts the payload back in its box if another callback is running
        // at this moment, so it then waits for a later dispatch.
        foreach (var (observer, payloads) in delivery)
            foreach (var payload in payloads)
                observer.OnMessageReceived(messageId, payload);
    }

    internal void ClearObservers()
    {
        lock (ThreadLockObserverList) observerList.Clear();
    }
}

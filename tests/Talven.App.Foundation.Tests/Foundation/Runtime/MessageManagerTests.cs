/*
 * Follows messages through MessageManager from sender to observer. A send on the main thread
 * delivers before it returns, while one from another thread or from inside a callback is kept in a
 * box until DispatchMessages, which MessageManagerProcessor calls each frame. Most tests subscribe
 * Record, send, and compare the received pairs, so that missing, doubled and misordered deliveries
 * all show.
 */
using Talven.Engine;
using Talven.Foundation.Runtime;

namespace Talven.Tests.Foundation.Runtime;

public class MessageManagerTests : RuntimeTestBase
{
    private readonly List<(MessageID Id, object? Payload)> _received = new();

    // A thread of its own: waiting on a pool task may run it inline on the waiting thread.
    private static void OnWorker(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        thread.Join();
    }

    private void Record(MessageID id, object? payload) => _received.Add((id, payload));

    [Fact]
    public void ASubscriptionSentToInTheSameFrameReceivesTheMessageOnce()
    {
        var handler = MessageManager.SubscribeToMessage(MessageID.LanguageChanged, Record);
        // Registers the same handler a second time before anything is sent; the single entry
        // received shows that the double registration counts once.
        MessageManager.SetSubscribeToMessageState(MessageID.LanguageChanged, true, handler);
        MessageManager.SendMessage(MessageID.LanguageChanged, "de");
        Assert.Equal(new[] { (MessageID.LanguageChanged, (object?)"de") }, _received);
    }

    [Fact]
    public void SubscribeThenUnsubscribeBeforeTheSendEndsUpRemoved()
    {
        var handler = MessageManager.SubscribeToMessage(MessageID.OnSceneLoaded, Record);
        // The two requests take effect in the order they were made, so the removal wins even
        // though no send or dispatch came between them.
        MessageManager.UnsubscribeFromMessage(MessageID.OnSceneLoaded, handler);
        MessageManager.SendMessage(MessageID.OnSceneLoaded);
        Assert.Empty(_received);
    }

    [Fact]
    public void AMessageSentInsideACallbackWaitsInTheBoxUntilTheNextDispatch()
    {
        MessageManager.SubscribeToMessage(MessageID.OnSelectDown, (id, p) =>
        {
            Record(id, p);
            MessageManager.SendMessage(MessageID.OnSelectUp, "nested");
        });
        MessageManager.SubscribeToMessage(MessageID.OnSelectUp, Record);
        // Proves that the OnSelectUp observer is already receiving before the nested send, so its
        // later silence can only come from the boxing. The list is cleared so that the warm-up
        // does not count.
        MessageManager.SendMessage(MessageID.OnSelectUp, "warm-up");
        _received.Clear();

        MessageManager.SendMessage(MessageID.OnSelectDown, "outer");
        // The inner send has returned by now but its message has not arrived: a callback cannot
        // rely on its own sends being handled before it ends.
        Assert.Equal(new[] { (MessageID.OnSelectDown, (object?)"outer") }, _received);

        MessageManager.DispatchMessages();
        Assert.Equal((MessageID.OnSelectUp, (object?)"nested"), _received[^1]);
    }

    [Fact]
    public void AWorkerThreadsMessageReachesAMainThreadObserverInTheNextFrameDispatch()
    {
        new SceneObject("Bus").AddComponent<MessageManagerProcessor>();
        MessageManager.SubscribeToMessage(MessageID.LocalAvatarSpawned, Record);
        MessageManager.SendMessage(MessageID.None);
        var payload = new IntegerMessage(7);
        OnWorker(() => MessageManager.SendMessage(MessageID.LocalAvatarSpawned, payload));
        Assert.Empty(_received);

        // No explicit dispatch is needed here, because the processor component added above does it
        // during the frame.
        Host.Step();
        Assert.Equal(new[] { (MessageID.LocalAvatarSpawned, (object?)payload) }, _received);
    }

    [Fact]
    public void ADisabledMessageDeliversNothingButBoxedPayloadsStillArrive()
    {
        MessageManager.SubscribeToMessage(MessageID.OnWandEnabled, Record);
        OnWorker(() => MessageManager.SendMessage(MessageID.OnWandEnabled, "boxed"));
        // The switch is applied when a message is sent, not when it is delivered. "boxed" was
        // accepted before the switch and still arrives; "dropped" is discarded, and the later
        // dispatch does not bring it back.
        MessageManager.SetEnableState(MessageID.OnWandEnabled, false);
        MessageManager.SendMessage(MessageID.OnWandEnabled, "dropped");
        Assert.Empty(_received);

        MessageManager.DispatchMessages();
        Assert.Equal(new[] { (MessageID.OnWandEnabled, (object?)"boxed") }, _received);
    }

    [Theory]
    [InlineData(25)]
    [InlineData(-1)]
    public void IdentifiersOutsideTheTableAreIgnoredWithoutALog(int id)
    {
        // Subscribing still returns a handler for such an identifier, so callers can keep and pass
        // it on without a null check.
        var handler = MessageManager.SubscribeToMessage((MessageID)id, Record);
        Assert.NotNull(handler);
        MessageManager.SendMessage((MessageID)id, "x");
        MessageManager.DispatchMessages();
        Assert.Empty(_received);
        Assert.Empty(Lines);
    }

    [Fact]
    public void AFailingCallbackIsLoggedAndTheOtherObserversStillReceive()
    {
        // Subscribed ahead of Record, so the failure comes first and Record's message shows that
        // delivery goes on after it.
        MessageManager.SubscribeToMessage(MessageID.OnPointerOver, (_, _) => throw new InvalidOperationException("bad"));
        MessageManager.SubscribeToMessage(MessageID.OnPointerOver, Record);
        MessageManager.SendMessage(MessageID.OnPointerOver, 1);
        Assert.Single(_received);
        // The expected text has \r\n written out, so the log must use these line ends on every
        // platform.
        Assert.Contains(Lines, l => l.Type == LogType.Error && l.Text.StartsWith("[MessageManager] #Exception in OnMessageReceived :\r\nMessageID: OnPointerOver\r\nMessage: bad"));
    }

    [Fact]
    public void AMissingObserverIsReportedAndRemovedAtDispatch()
    {
        MessageManager.SetSubscribeToMessageState(MessageID.OnSceneStart, true, null);
        MessageManager.DispatchMessages();
        // The second dispatch shows the removal: were the missing observer still listed, the error
        // would appear twice and Assert.Single would fail.
        MessageManager.DispatchMessages();
        Assert.Single(Texts, t => t == "Error: Observer for event 'OnSceneStart' was not unsubscribed correctly from MessageManager.");
    }

    [Fact]
    public void AMissingCallbackIsRefused()
    {
        var e = Assert.Throws<ArgumentNullException>(() => new MessageObserverHandler(null!));
        // Only the start is compared, because ArgumentNullException can append the parameter name
        // to its message.
        Assert.StartsWith("#Exception! Action is null.", e.Message);
    }

    [Fact]
    public void EnableStateSenderPostsItsObjectOnEnableAndDisable()
    {
        MessageManager.SubscribeToMessage(MessageID.OnSceneSetup, Record);
        MessageManager.SubscribeToMessage(MessageID.OnSceneTeardown, Record);
        var so = new SceneObject("Sender");
        // Deactivated before the component is added, so that nothing is sent before both message
        // identifiers are set.
        so.SetActive(false);
        var sender = so.AddComponent<EnableStateMessageSender>();
        sender.onEnableMessage = MessageID.OnSceneSetup;
        sender.onDisableMessage = MessageID.OnSceneTeardown;
        so.SetActive(true);
        so.SetActive(false);
        // The payload is the scene object rather than the component, and each change of state
        // posts exactly one message.
        Assert.Equal(new[] { (MessageID.OnSceneSetup, (object?)so), (MessageID.OnSceneTeardown, (object?)so) }, _received);
    }
}

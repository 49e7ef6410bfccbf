namespace Talven.Server.Rooms;

/// <summary>Why an outbox took no more and its connection is sent away.</summary>
internal enum OutboxOverflow
{
    None,

    /// <summary>What must arrive passed the connection's bound of messages or bytes.</summary>
    QueueFull,

    /// <summary>The instance holds as many bytes for connections that do not keep up as it may.</summary>
    InstanceFull,

    /// <summary>A send did not go through within the time-out.</summary>
    SendTimedOut,
}

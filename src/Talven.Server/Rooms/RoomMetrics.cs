using System.Diagnostics.Metrics;

namespace Talven.Server.Rooms;

/// <summary>
/// The relay's counters under the meter "Talven.Server.Rooms" (read with dotnet-counters or any metrics listener):
/// frames a connection that fell behind was spared, and connections sent away for not keeping up, by cause.
/// </summary>
internal sealed class RoomMetrics
{
    public const string MeterName = "Talven.Server.Rooms";

    private readonly Counter<long> _shed;
    private readonly Counter<long> _sentAway;

    public RoomMetrics(IMeterFactory meters)
    {
        Meter = meters.Create(MeterName);
        _shed = Meter.CreateCounter<long>("talven.rooms.frames_shed", "{frame}", "Stream and voice frames not sent to a connection that fell behind");
        _sentAway = Meter.CreateCounter<long>("talven.rooms.connections_sent_away", "{connection}", "Connections closed because what must reach them could not");
    }

    public Meter Meter { get; }

    /// <summary>One frame shed: its kind ("stream" or "voice") and cause ("superseded", "late" or "full").</summary>
    public void Shed(RoomMessageKind kind, string cause) =>
        _shed.Add(1, new KeyValuePair<string, object?>("kind", kind == RoomMessageKind.NewestWins ? "stream" : "voice"), new KeyValuePair<string, object?>("cause", cause));

    public void SentAway(OutboxOverflow cause) => _sentAway.Add(1, new KeyValuePair<string, object?>("cause", cause switch
    {
        OutboxOverflow.QueueFull => "queue full",
        OutboxOverflow.InstanceFull => "instance full",
        _ => "send timed out",
    }));
}

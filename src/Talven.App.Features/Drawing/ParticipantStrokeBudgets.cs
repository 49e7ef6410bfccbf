using System.Runtime.CompilerServices;
using Talven.Platform.Rooms;

namespace Talven.Drawing;

/// <summary>
/// One <see cref="StrokeBudget"/> per other participant, shared by every pen it owns: a peer that spreads its strokes
/// over several pens gets no more here than one pen would. Held per player of the room, so a new room starts afresh.
/// </summary>
public sealed class ParticipantStrokeBudgets
{
    private readonly ConditionalWeakTable<RoomPlayer, StrokeBudget> _budgets = new();

    public long MaxVertices { get; set; } = StrokeBudget.DefaultMaxVertices;

    public int MaxStrokes { get; set; } = StrokeBudget.DefaultMaxStrokes;

    /// <summary>The budget all of <paramref name="owner"/>'s pens draw from on this client.</summary>
    public StrokeBudget For(RoomPlayer owner) =>
        _budgets.GetValue(owner, p => new StrokeBudget("the pens of participant " + p.ActorNumber, MaxVertices, MaxStrokes));
}

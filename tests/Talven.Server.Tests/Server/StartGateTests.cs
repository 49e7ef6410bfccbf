using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore.Diagnostics;
using Talven.Server.Data;

namespace Talven.Tests.Server;

/// <summary>While the start's work goes on beside the listening server, the database waits for it, except for that work itself.</summary>
public sealed class StartGateTests
{
    private static Task Opening(StartGate gate) =>
        gate.ConnectionOpeningAsync(new SqliteConnection("Data Source=:memory:"), null!, default).AsTask();

    [Fact]
    public async Task A_held_gate_lets_the_start_work_through_and_everything_else_once_it_opens()
    {
        var gate = new StartGate();
        gate.Hold();
        var request = Opening(gate);
        var startWork = Task.Run(() =>
        {
            gate.EnterStartWork();
            return Opening(gate);
        });

        await startWork;
        Assert.False(request.IsCompleted);
        Assert.False(gate.Schema.IsCompleted);
        gate.SchemaDone();
        Assert.False(request.IsCompleted);
        gate.Open();
        await request;
        await Opening(gate);
    }

    // The second route's registration goes on beside the start's work once the server listens: the gate opens with the last piece.
    [Fact]
    public async Task A_piece_of_start_work_expected_while_held_keeps_the_gate_until_it_ends_too()
    {
        var gate = new StartGate();
        gate.Hold();
        Assert.True(gate.Expect());
        var request = Opening(gate);

        gate.Open();
        await Task.Delay(20);
        Assert.False(request.IsCompleted);
        gate.Open();
        await request;
        // Once open, a later piece is not waited for.
        Assert.False(gate.Expect());
        Assert.False(new StartGate().Expect());
    }

    [Fact]
    public async Task A_failed_start_fails_what_waits_and_what_comes_after_with_its_cause()
    {
        var gate = new StartGate();
        gate.Hold();
        var request = Opening(gate);

        gate.Fail(new InvalidOperationException("The database cannot be opened"));

        Assert.Equal("The database cannot be opened", (await Assert.ThrowsAsync<InvalidOperationException>(() => request)).Message);
        await Assert.ThrowsAsync<InvalidOperationException>(() => Opening(gate));
        await Assert.ThrowsAsync<InvalidOperationException>(() => gate.Schema);
    }

    [Fact]
    public async Task A_gate_never_held_is_open()
    {
        var gate = new StartGate();

        await Opening(gate);
        Assert.True(gate.Schema.IsCompletedSuccessfully);
    }
}

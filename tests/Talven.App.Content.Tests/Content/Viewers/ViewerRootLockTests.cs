using Talven.Content.Viewers;
using Talven.Content.Viewers.Frame;
using Talven.Engine;
using Talven.Tests.Foundation.Runtime;
using S = Talven.Content.Viewers.Frame.ViewerState.State;

namespace Talven.Tests.Content.Viewers;

public class ViewerRootLockTests : RuntimeTestBase
{
    private readonly ViewerRoot _frame = new SceneObject("Frame").AddComponent<ViewerRoot>();
    private readonly List<bool> _lockEvents = new();
    private readonly List<ViewerState> _sent = new();

    private void Listen()
    {
        _frame.OnLockChanged += _lockEvents.Add;
        _lockEvents.Clear();
        _frame.OnSendStateOverNetwork += _sent.Add;
    }

    private void Arrange(string? owner, S active)
    {
        if (active != S.Default || owner is not null) _frame.NetworkReceiveState(new ViewerState(owner, active, S.Default));
        Assert.Equal(active, _frame.State.ActiveState);
        Assert.Equal(owner, _frame.OwnerId);
    }

    public enum Op { ToggleOn, ToggleOff, ToggleOnSilent, Own1, Own2, Release1, Release2, AnimOn1, AnimOff1, AnimOff2 }

    // start state and owner, operation, expected active state and owner, lock events, whether it sent
    public static TheoryData<S, string?, Op, S, string?, bool[], bool> Rules => new()
    {
        { S.Default, null, Op.ToggleOn, S.Locked, null, new[] { true }, true },
        { S.Default, null, Op.ToggleOnSilent, S.Locked, null, new[] { true }, false },
        { S.Owned, "1", Op.ToggleOn, S.Locked, "1", new[] { true }, true },
        { S.Owned, "1", Op.ToggleOff, S.Owned, "1", new bool[0], false },
        { S.AuthoringAnimation, "1", Op.ToggleOn, S.AuthoringAnimation, "1", new bool[0], false },
        { S.Locked, null, Op.ToggleOff, S.Default, null, new[] { false }, true },
        { S.Locked, null, Op.ToggleOn, S.Locked, null, new bool[0], false },
        { S.Default, null, Op.Own1, S.Owned, "1", new[] { true }, true },
        { S.Owned, "1", Op.Own1, S.Owned, "1", new bool[0], false },
        { S.Owned, "1", Op.Own2, S.Owned, "2", new bool[0], false },
        { S.Locked, null, Op.Own1, S.Owned, "1", new[] { true }, true },
        { S.AuthoringAnimation, "2", Op.Own1, S.Owned, "1", new bool[0], true },
        { S.Owned, "1", Op.Release2, S.Owned, "1", new bool[0], false },
        { S.Owned, "1", Op.Release1, S.Default, null, new[] { false }, true },
        { S.Locked, "1", Op.Release1, S.Default, null, new[] { false }, true },
        { S.Default, null, Op.AnimOn1, S.AuthoringAnimation, "1", new bool[0], true },
        { S.Locked, null, Op.AnimOn1, S.Locked, null, new bool[0], false },
        { S.AuthoringAnimation, "1", Op.AnimOn1, S.AuthoringAnimation, "1", new bool[0], false },
        { S.AuthoringAnimation, "1", Op.AnimOff1, S.Default, "1", new bool[0], true },
        { S.AuthoringAnimation, "1", Op.AnimOff2, S.AuthoringAnimation, "1", new bool[0], false },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void OperationsFollowTheLockRules(S start, string? owner, Op op, S active, string? newOwner, bool[] events, bool sent)
    {
        Arrange(owner, start);
        Listen();

        switch (op)
        {
            case Op.ToggleOn: _frame.LockViewer(true); break;
            case Op.ToggleOff: _frame.LockViewer(false); break;
            case Op.ToggleOnSilent: _frame.SetToggleLock(true, false); break;
            case Op.Own1: _frame.SetOwnerLock("1"); break;
            case Op.Own2: _frame.SetOwnerLock("2"); break;
            case Op.Release1: _frame.ReleaseOwnerLock("1", true); break;
            case Op.Release2: _frame.ReleaseOwnerLock("2", true); break;
            case Op.AnimOn1: _frame.SetAnimationLock(true, "1"); break;
            case Op.AnimOff1: _frame.SetAnimationLock(false, "1"); break;
            case Op.AnimOff2: _frame.SetAnimationLock(false, "2"); break;
        }

        Assert.Equal(active, _frame.State.ActiveState);
        Assert.Equal(newOwner, _frame.OwnerId);
        Assert.Equal(events, _lockEvents);
        if (sent) Assert.Equal(_frame.State, Assert.Single(_sent));
        else Assert.Empty(_sent);
    }

    [Fact]
    public void ANewHandlerHearsThePresentLockAtOnce()
    {
        _frame.SetToggleLock(true, false);
        var heard = new List<bool>();

        _frame.OnLockChanged += heard.Add;

        Assert.Equal(new[] { true }, heard);
        Assert.True(_frame.IsLocked);
        Assert.True(_frame.IsToggleLocked);
    }

    [Fact]
    public void TheSameReceivedValueRaisesOnceAndNeverSends()
    {
        Listen();
        var received = new ViewerState("4", S.Owned, S.Default);

        _frame.NetworkReceiveState(received);
        _frame.NetworkReceiveState(received);

        Assert.Equal(new[] { true }, _lockEvents);
        Assert.Empty(_sent);
        Assert.Equal(new ViewerState("4", S.Owned, S.Default), _frame.State);
    }

    [Fact]
    public void ReceivingTakesTheFramesOwnPreviousStateNotTheSenders()
    {
        _frame.SetToggleLock(true, false);

        _frame.NetworkReceiveState(new ViewerState("5", S.Owned, S.Default));

        Assert.Equal(new ViewerState("5", S.Owned, S.Locked), _frame.State);
    }

    [Fact]
    public void AnimationReleaseIsHeardOnlyWhenItComesFromAnotherParticipant()
    {
        _frame.SetAnimationLock(true, "1");
        Listen();

        _frame.NetworkReceiveState(new ViewerState("1", S.Default, S.AuthoringAnimation));

        Assert.Equal(new[] { false }, _lockEvents);
        Assert.False(_frame.IsLocked);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void TheInitialLockIsSentOnlyByTheMaster(bool master, bool sends)
    {
        _frame.CheckForMasterClientFunc = () => master;
        Listen();

        _frame.SetToggleLockIfMaster(true);

        Assert.True(_frame.IsToggleLocked);
        Assert.Equal(sends ? 1 : 0, _sent.Count);
    }

    [Fact]
    public void WithoutAMasterCheckTheFrameIsMasterOutsideARoom()
    {
        Listen();

        _frame.SetToggleLockIfMaster(true);

        Assert.Single(_sent);
    }

    [Fact]
    public void ReleasingTheOwnerAlsoClearsAToggleLockSetMeanwhile()
    {
        _frame.SetOwnerLock("1");
        _frame.SetToggleLock(true, true);

        _frame.ReleaseOwnerLock("1", true);

        Assert.Equal(new ViewerState(null, S.Default, S.Locked), _frame.State);
    }
}

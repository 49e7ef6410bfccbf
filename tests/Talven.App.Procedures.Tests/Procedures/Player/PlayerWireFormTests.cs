using System.Reflection;
using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Platform.Rooms;
using Talven.Procedures.Player;
using Talven.Procedures.Runtime;
using static Talven.Procedures.Runtime.BaseOperationHandler;

namespace Talven.Tests.Procedures.Player;

/// <summary>What travels between participants, exactly as peers read it.</summary>
public class PlayerWireFormTests
{
    [Fact]
    public void A_transition_writes_its_five_members_in_order_with_enumerations_as_numbers()
    {
        var transition = new TransitionState
        {
            Identifier = "RequestFinish",
            TargetMode = ProcedurePlayerMode.Playing,
            TransitionType = ProcedureTransitionType.UserComplete,
            QuickReplayTarget = new StateTarget(0, 1),
            SlowReplayTarget = new StateTarget(0, 1) { OperationsCompleted = { 2, 0 } },
        };
        Assert.Equal("{\"Identifier\":\"RequestFinish\",\"TargetMode\":4,\"TransitionType\":3," +
            "\"QuickReplayTarget\":{\"StepGroup\":0,\"Step\":1,\"OperationsCompleted\":[]}," +
            "\"SlowReplayTarget\":{\"StepGroup\":0,\"Step\":1,\"OperationsCompleted\":[2,0]}}", transition.SerializeTransitionState());
    }

    [Fact]
    public void An_operation_message_carries_its_list_and_the_states_in_it_as_strings()
    {
        var completion = new CompletionState { PlayersReady = { [1] = true, [3] = false } };
        Assert.Equal("{\"PlayersReady\":{\"1\":true,\"3\":false}}", ProcedureJson.Write(completion));
        var list = new List<OperationInfoWrapper> { new("CompletionRequest", ProcedureJson.Write(completion)), new("QuizChange", null) };
        var message = new OperationNetworkMessage { OperationType = Operation.OperationFinishAction.Normal, OperationUID = "O#1", MessageList = ProcedureJson.Write(list) };
        Assert.Equal("{\"OperationType\":0,\"OperationUID\":\"O#1\",\"EventId\":null,\"MessageList\":" +
            "\"[{\\\"ChangeType\\\":\\\"CompletionRequest\\\",\\\"ChangeOrState\\\":\\\"{\\\\\\\"PlayersReady\\\\\\\":{\\\\\\\"1\\\\\\\":true,\\\\\\\"3\\\\\\\":false}}\\\"}," +
            "{\\\"ChangeType\\\":\\\"QuizChange\\\",\\\"ChangeOrState\\\":null}]\"}", ProcedureJson.Write(message));
        Assert.True(ProcedureJson.TryRead<OperationNetworkMessage>(ProcedureJson.Write(message), "test", out var back));
        Assert.Equal(message.MessageList, back!.MessageList);
    }

    [Fact]
    public void The_history_writes_its_entries_then_the_scrubbed_flag()
    {
        var history = new ProcedurePlayer.ProcedurePlaybackHistory(new List<ProcedurePlayer.ProcedurePlaybackStep>
        {
            new(new StateTarget(0, 0) { OperationsCompleted = { 2 } }, null, -1),
            new(new StateTarget(0, 0) { OperationsCompleted = { 2 } }, "E#1", 3),
        }) { Scrubbed = false };
        Assert.Equal("{\"Entries\":[" +
            "{\"StateTarget\":{\"StepGroup\":0,\"Step\":0,\"OperationsCompleted\":[2]},\"EventConfigurationId\":null,\"EventTargetStepIndex\":-1}," +
            "{\"StateTarget\":{\"StepGroup\":0,\"Step\":0,\"OperationsCompleted\":[2]},\"EventConfigurationId\":\"E#1\",\"EventTargetStepIndex\":3}]," +
            "\"Scrubbed\":false}", ProcedureJson.Write(history));
    }

    [Theory]
    [InlineData("{\"Identifier\":")]
    [InlineData("{\"$type\":\"System.IO.FileInfo, System.IO.FileSystem\",\"fileName\":\"x\"}")]
    [InlineData("[1,2]")]
    public void Peer_text_that_does_not_read_is_dropped_not_thrown(string text)
    {
        Assert.False(ProcedureJson.TryRead<TransitionState>(text, "test", out var value) && value is { Identifier.Length: > 0 });
        Assert.False(ProcedureJson.TryRead<ProcedurePlayer.ProcedurePlaybackHistory>(text, "test", out var history) && history?.Entries.Count > 0);
    }

    public static TheoryData<string, string> Calls => new()
    {
        { "RPCRequestProcedureState", "Int32" },
        { "RpcChangeGuidanceMode", "Boolean" },
        { "RpcChangeJumpMode", "Boolean" },
        { "RpcChangeLanguage", "String" },
        { "RpcChangePanelState", "Boolean" },
        { "RpcChangeVolume", "Single" },
        { "RpcExpectHistoryAsFile", "" },
        { "RpcGoToPlayerState", "String,String,Boolean,Type,String" },
        { "RpcRequestAllGoToState", "String,Boolean,Type,String" },
        { "RpcGotoEventStep", "String,Int32,Int32,Type" },
        { "RpcRequestAllChangeLanguage", "String" },
        { "RpcRequestAllChangeGuidanceMode", "Boolean" },
        { "RpcRequestAllChangeJumpMode", "Boolean" },
        { "RpcRequestAllChangeVolume", "Single" },
        { "RpcRequestAllRepeatSpeak", "" },
        { "RpcRepeatSpeak", "" },
        { "RpcSetToggleLock", "Boolean,Int32" },
        { "RpcRequestOperationState", "Int32,String" },
        { "RpcRequestOperationChange", "String,Boolean" },
        { "RpcSetOperationState", "String" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Each_of_the_twenty_calls_takes_its_arguments_in_order(string name, string arguments)
    {
        var method = typeof(ProcedureNetworkSync).GetMethods().Single(m => m.Name == name && m.GetCustomAttribute<RemoteCallableAttribute>() is not null);
        var types = method.GetParameters().Select(p => p.ParameterType).Where(t => t != typeof(RemoteCallInfo)).Select(t => t.Name);
        Assert.Equal(arguments, string.Join(",", types));
        if (arguments.Contains("Type")) Assert.Contains(method.GetParameters(), p => p.ParameterType == typeof(PlatformState.Type));
    }

    [Fact]
    public void There_are_exactly_twenty_remote_calls() =>
        Assert.Equal(20, typeof(ProcedureNetworkSync).GetMethods().Count(m => m.GetCustomAttribute<RemoteCallableAttribute>() is not null));
}

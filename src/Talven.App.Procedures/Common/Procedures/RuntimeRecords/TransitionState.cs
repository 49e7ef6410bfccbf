/*
 * Carries one requested player change between participants as JSON text. Reading uses an empty
 * type table, because text from others may name no types, and turns null or empty text into null
 * instead of parsing it.
 */
using Talven.AppState;
using Talven.Foundation.Serialization;

namespace Talven.Common.Procedures;

/// <summary>A requested change of the player, shared with the other participants.</summary>
public class TransitionState
{
    private static readonly TypeDict NoTypeNames = new(Array.Empty<Type>());

    public string Identifier = "";
    public ProcedurePlayerMode TargetMode = ProcedurePlayerMode.None;
    public ProcedureTransitionType TransitionType = ProcedureTransitionType.None;
    public StateTarget? QuickReplayTarget;
    public StateTarget? SlowReplayTarget;

    public string SerializeTransitionState() => JsonHelper.ToJson(this);

    public static TransitionState? DeserializeTransitionState(string? text) =>
        string.IsNullOrEmpty(text) ? null : JsonHelper.FromJson<TransitionState>(text, NoTypeNames);
}

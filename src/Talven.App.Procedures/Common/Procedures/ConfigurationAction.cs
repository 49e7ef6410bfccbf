using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Talven.Engine;
using Talven.Foundation.Display;
using Talven.Procedures.Player;
using Talven.Procedures.Runtime;

namespace Talven.Common.Procedures;

/// <summary>A scene effect run before or after an operation, on an event's enable or disable, after an event step, or by progress.</summary>
public abstract class ConfigurationAction : OperationActionBase
{
    public enum ConfigurationActionType
    {
        [TargetClass(typeof(AudioConfigurationAction))] Audio = 0,
        [TargetClass(typeof(ImageConfigurationAction))] Image = 1,
        [TargetClass(typeof(TransformConfigurationAction))] Transform = 2,
        [TargetClass(typeof(VisibilityConfigurationAction))] Visibility = 3,
        [TargetClass(typeof(MaterialConfigurationAction))] Material = 4,
        [TargetClass(typeof(AnimationConfigurationAction))] Animation = 5,
        [TargetClass(typeof(EquipConfigurationAction))] Equip = 6,
        [TargetClass(typeof(ProcedurePanelTransformConfigurationAction))] ProcedurePanelTransform = 7,
        [TargetClass(typeof(GrabbableConfigurationAction))] Grabbable = 8,
        [TargetClass(typeof(ToggleEventConfigurationsAction))] ToggleEventConfigurations = 9,
        [TargetClass(typeof(PlayVideoConfigurationAction))] PlayVideo = 10,
        [TargetClass(typeof(MoveUsersConfigurationAction))] Moveusers = 11,
    }

    public enum WrapMode
    {
        Once = 0,
        Loop = 1,
        PingPong = 2,
    }

    private static readonly Dictionary<ConfigurationActionType, Type> TypeTable;

    static ConfigurationAction()
    {
        TypeTable = TargetClassAttribute.GetMapping<ConfigurationActionType>();
        RegisterRelevantOverrides(TypeTable.Values);
    }

    [NotSearchable]
    [HideNullOption]
    public string? DisplayText;

    /// <summary>When true or unset the action finishes before the operation proceeds.</summary>
    [Advanced]
    [SortOrder(20)]
    [BoolDefaults(false, false, "True", "False")]
    public bool? CompleteBeforeFinishingOperation;

    /// <summary>Fire once when a Move or Rotate operation reaches this progress (0 to 1).</summary>
    [SortOrder(4)]
    [RangeAndChange(0f, 1f, 0f)]
    [DisplayTitle("Trigger on progress")]
    public float? OnProgressFireValue;

    /// <summary>Seconds before the action starts.</summary>
    [Advanced]
    [SortOrder(20)]
    [RangeAndChange(0f, float.MaxValue, 1f)]
    public float? Delay;

    /// <summary>Each class returns its own member; written first.</summary>
    [JsonProperty(Order = -2)]
    [JsonConverter(typeof(StringEnumConverter))]
    public abstract ConfigurationActionType Type { get; }

    /// <summary>The action can be driven gradually by an operation's progress.</summary>
    [JsonIgnore]
    public virtual bool CanProgress => false;

    /// <summary>The action repeats until stopped.</summary>
    public abstract bool HasLoop();

    /// <summary>The class of the runtime handler.</summary>
    public abstract Type GetHandler();

    /// <summary>The class mapped to the member, or null when the value is no member.</summary>
    public static Type? GetTargetClass(ConfigurationActionType type) => TypeTable.GetValueOrDefault(type);

    internal static void EnsureTables() => _ = TypeTable.Count;

    /// <summary>Creates the runtime handler; null on success, else the error text.</summary>
    public string? GetActionHandler(out BaseConfigurationActionHandler? handler)
    {
        handler = null;
        try
        {
            handler = Activator.CreateInstance(GetHandler(), this) as BaseConfigurationActionHandler;
        }
        catch (Exception e) when (e is MissingMethodException or System.Reflection.TargetInvocationException or ArgumentException)
        {
            handler = null;
        }
        return handler is null
            ? string.Format("[{0}] Failed to create BaseConfigurationActionHandler instance for {1}", "BaseOperationHandler", Type)
            : null;
    }

    /// <summary>Plays the action through its handler; waits for it unless it loops or need not complete first.</summary>
    public async Task Perform(ProcedurePlayer player, CancellationTokenSource finishQuickly)
    {
        string? error = GetActionHandler(out var handler);
        if (error is not null || handler is null)
        {
            Log.Error(error);
            return;
        }
        handler.Invoke(player, finishQuickly.Token);
        if (CompleteBeforeFinishingOperation != false && !HasLoop() && handler.CompletedTask is { } completed)
            await completed;
    }

    /// <summary>Applies the action's end state at a progress without playing it; an error text or null.</summary>
    public string? SilentExecute(ProcedurePlayer player, float progress)
    {
        string? error = GetActionHandler(out var handler);
        if (error is not null || handler is null) return error;
        var record = player.History.GetActionRecord(this, true);
        return handler.SilentExecute(player, record!, progress);
    }
}

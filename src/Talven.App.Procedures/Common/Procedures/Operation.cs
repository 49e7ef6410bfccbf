using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Talven.Foundation.Display;

namespace Talven.Common.Procedures;

/// <summary>Something the user must do in a step or an event step.</summary>
public abstract class Operation : OperationActionBase
{
    public enum OperationType
    {
        [TargetClass(typeof(GrabAndPlaceOperation))] GrabAndPlace = 0,
        [TargetClass(typeof(PressOperation))] Press = 1,
        [TargetClass(typeof(UseToolOperation))] UseTool = 2,
        PointAndClick = 3,
        [TargetClass(typeof(LookAtOperation))] LookAt = 4,
        [TargetClass(typeof(MoveToOperation))] MoveTo = 5,
        [TargetClass(typeof(WaitOperation))] Wait = 6,
        [TargetClass(typeof(OverrideSettingsOperation))] OverrideSettings = 7,
        [TargetClass(typeof(TransformOperation))] Transform = 8,
        [TargetClass(typeof(MoveInsideAreaOperation))] MoveInsideArea = 9,
        [TargetClass(typeof(ReachInsideAreaOperation))] ReachInsideArea = 10,
        [TargetClass(typeof(ObjectCollisionOperation))] ObjectCollision = 11,
        [TargetClass(typeof(MoveObjectOperation))] MoveObject = 12,
        [TargetClass(typeof(RotateObjectOperation))] RotateObject = 13,
        [TargetClass(typeof(QuizOperation))] Quiz = 14,
    }

    public enum OperationFinishAction
    {
        Normal = 0,
        GoToNextEventStep = 1,
    }

    private static readonly Dictionary<OperationType, Type> TypeTable;
    private static readonly Dictionary<Type, OperationType> ClassTable;

    static Operation()
    {
        TypeTable = TargetClassAttribute.GetMapping<OperationType>();
        ClassTable = TypeTable.ToDictionary(pair => pair.Value, pair => pair.Key);
        RegisterRelevantOverrides(TypeTable.Values);
    }

    /// <summary>Obsolete guidance id of format level 0; written first.</summary>
    [HideInEditor]
    [JsonProperty(Order = -3)]
    public string? ID;

    [NotSearchable]
    [HideNullOption]
    public string? DisplayText;

    /// <summary>Obsolete operation group of format level 0.</summary>
    [HideInEditor]
    public int? Group;

    /// <summary>Operation id ("O#...").</summary>
    [HideInEditor]
    public string? UID;

    /// <summary>The object must be held continually to complete the operation.</summary>
    [Advanced]
    [BoolDefaults(true, false, "True", "False")]
    public bool? MustHoldGrabbable;

    /// <summary>Obsolete per-operation form of the step's flag.</summary>
    [HideInEditor]
    public bool? MustCompleteVoiceGuidance;

    /// <summary>Obsolete guidance override, replaced by the item's own override settings.</summary>
    [HideInEditor]
    [Advanced]
    public OperationOverrideSettings? OperationOverrideSettings;

    [SortOrder(-10)]
    [DisplayTitle("Actions before")]
    [ChildAddLabel("Action before", "Add an action before this operation")]
    [HideNullOption]
    public List<ConfigurationAction?> OnEnterActions = new();

    [SortOrder(10)]
    [DisplayTitle("Actions after")]
    [ChildAddLabel("Action after", "Add an action after this operation")]
    [HideNullOption]
    public List<ConfigurationAction?> OnExitActions = new();

    /// <summary>The member whose class is exactly this object's class.</summary>
    [JsonProperty(Order = -2)]
    [JsonConverter(typeof(StringEnumConverter))]
    public OperationType Type => ClassTable[GetType()];

    /// <summary>Set by the player for operations inside events; never written.</summary>
    [JsonIgnore]
    public OperationFinishAction FinishAction { get; set; } = OperationFinishAction.Normal;

    [JsonIgnore]
    public string? EventConfigurationId { get; set; }

    /// <summary>The class of the runtime handler.</summary>
    public abstract Type GetHandler();

    /// <summary>The operation completes by itself.</summary>
    [JsonIgnore]
    public virtual bool AutoCompletes => false;

    /// <summary>The class mapped to the member, or null when it has none or the value is no member.</summary>
    public static Type? GetTargetClass(OperationType type) => TypeTable.GetValueOrDefault(type);

    internal static void EnsureTables() => _ = TypeTable.Count;
}

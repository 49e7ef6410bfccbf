using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Talven.Engine;
using Talven.Foundation.Display;
using Talven.Xr.Interaction;

namespace Talven.Common.Procedures;

/// <summary>The root of a procedure file: its timelines, content, languages and procedure-wide settings.</summary>
[KeepAdvancedSeparate]
public partial class Procedure
{
    public enum GuidanceMode
    {
        Enabled = 0,
        Disabled = 1,
    }

    public enum EditorVersionBehaviour
    {
        Undecided = 0,
        Fixed = 1,
        AutoUpdate = 2,
    }

    public enum ProcedureContext
    {
        Normal = 0,
        Event = 1,
    }

    [HideNullOption]
    [GroupInFoldable("General")]
    public string? Title;

    /// <summary>Unique identification string of the procedure.</summary>
    [Advanced]
    [HideNullOption]
    [HideInEditor]
    public string? ID;

    /// <summary>The author's version text, e.g. "2.0-beta".</summary>
    [HideNullOption]
    [GroupInFoldable("General")]
    public string? Version;

    /// <summary>The application version the procedure targets, as [major, minor, patch].</summary>
    [Advanced]
    [DisplayTitle("TalvenXR version")]
    [HideInEditor]
    public List<int>? TalvenXRVersion;

    [Advanced]
    [HideInEditor]
    [JsonConverter(typeof(StringEnumConverter))]
    public EditorVersionBehaviour VersionBehaviour = EditorVersionBehaviour.Fixed;

    [Advanced]
    [HideInEditor]
    public List<int>? LastUpgradePromptVersion;

    [HideInEditor]
    [DisplayTitle("Guidance mode")]
    [JsonConverter(typeof(StringEnumConverter))]
    public GuidanceMode DefaultGuidanceMode = GuidanceMode.Enabled;

    [GroupInFoldable("Guidance")]
    [DisplayTitle("Color")]
    public Color GuidanceColor = new(1f, 1f, 1f, 1f);

    /// <summary>Guidance colour when focused or ready to interact.</summary>
    [GroupInFoldable("Guidance")]
    [DisplayTitle("Focus color")]
    public Color GuidanceFocusColor = new(10f / 255f, 30f / 255f, 250f / 255f, 1f);

    /// <summary>Guidance colour of an operation ready to complete while other coordinated ones are not.</summary>
    [GroupInFoldable("Guidance")]
    [DisplayTitle("Coordination Ready Color")]
    public Color CoordinationReadyColor = new(10f / 255f, 180f / 255f, 80f / 255f, 1f);

    [GroupInFoldable("Guidance")]
    [DisplayTitle("Step guidance settings")]
    [DiscourageNullInChildren]
    public HighlightOverrideSettings GuidanceStepSettings = new()
    {
        ShowHighlight = false,
        ShowPlacementIndicator = true,
        ShowHighlightSocket = true,
        ShowHighlightLine = true,
        ShowProgressIndicator = true,
        ShowDirectionalArrows = true,
        ShowThroughGeometry = false,
    };

    [GroupInFoldable("Guidance")]
    [DisplayTitle("Event guidance settings")]
    [DiscourageNullInChildren]
    public HighlightOverrideSettings GuidanceEventSettings = new()
    {
        ShowHighlight = false,
        ShowPlacementIndicator = false,
        ShowHighlightSocket = false,
        ShowHighlightLine = false,
        ShowProgressIndicator = false,
        ShowDirectionalArrows = false,
        ShowThroughGeometry = false,
    };

    [HideNullOption]
    [GroupInFoldable("Procedure panel")]
    [DisplayTitle("Initial position")]
    public Vector3? PanelPosition;

    /// <summary>Euler degrees.</summary>
    [HideNullOption]
    [GroupInFoldable("Procedure panel")]
    [DisplayTitle("Initial rotation")]
    public Vector3? PanelRotation = Vector3.Zero;

    /// <summary>Format level of the document; a file without the key is level 0.</summary>
    [HideInEditor]
    public int InternalFormatCount;

    /// <summary>Obsolete locale list, replaced by <see cref="Languages"/> at format level 2.</summary>
    [HideInEditor]
    public List<string> SupportedLanguages = new();

    [ChildAddLabel("Add language", "Add new language")]
    public List<LanguageSetting> Languages = new();

    [HideNullOption]
    [HideDelete]
    [DisplayTitle("Question settings")]
    public QuizSetting QuizSettings = new();

    [HideInEditor]
    public bool HasIndividualMemoryEstimates;

    /// <summary>Estimated memory at start, in bytes.</summary>
    [CustomReadOnly(CustomReadOnlyFormat.Memory)]
    [HideInEditor]
    public long MemoryUsageInitial;

    /// <summary>Estimated peak memory, in bytes.</summary>
    [CustomReadOnly(CustomReadOnlyFormat.Memory)]
    [Advanced]
    [HideInEditor]
    public long MemoryUsagePeak;

    [DisplayTitle("3D models")]
    public List<ContentConfiguration> ContentConfigurations = new();

    public List<VideoContentConfiguration> Videos = new();

    public List<ImageContentConfiguration> Images = new();

    public List<AudioContentConfiguration> Sounds = new();

    /// <summary>The main timeline.</summary>
    public List<StepGroup> StepGroups = new();

    /// <summary>Obsolete flat event list, moved into one event group at format level 5.</summary>
    [HideInEditor]
    public List<EventConfiguration> EventConfigurations = new();

    public List<EventGroup> EventGroups = new();

    /// <summary>Collider bounds used to move the procedure when it is unlocked.</summary>
    [Advanced]
    public Bounds? PlacementBounds;

    /// <summary>When false the player shifts the content so that the bottom centre of its bounds is at the viewer's origin.</summary>
    [Advanced]
    public bool FreeBoundsPlacement;

    /// <summary>Obsolete automatic bounds, used when there are no placement bounds.</summary>
    [Advanced]
    [HideInEditor]
    public Bounds? AutoBounds;

    /// <summary>The bottom centre of the placement bounds, else of the automatic bounds; (0, -0.5, 0) without either.</summary>
    public Vector3 GetBoundsBottom()
    {
        var bounds = PlacementBounds ?? AutoBounds;
        if (bounds is not { } b) return new Vector3(0f, -0.5f, 0f);
        return new Vector3(b.Center.X, b.Center.Y - b.Extents.Y, b.Center.Z);
    }
}

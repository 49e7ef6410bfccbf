/*
 * Moves a procedure between format levels one step at a time, and decides from its target
 * application version which runtime behaviours it gets. UpgradeToAtLeast and ModifyToTarget first
 * refuse an unknown level, then loop over UpgradeOneStep or DowngradeOneStep, which run one
 * converter and change InternalFormatCount. The procedure is edited in place. The behaviour
 * queries are separate from this: they compare versions with the Behaviours table and do not look
 * at the format level.
 */
using Talven.Backend.Http;
using Talven.Engine;
using Talven.AppState;
using Talven.Foundation.State;
using Talven.Procedures.Player;

namespace Talven.Common.Procedures;

/// <summary>
/// Format levels of the procedure document with their upgrade (and early downgrade) steps, and the table of runtime
/// behaviours that only procedures targeting a new enough application version get.
/// </summary>
public static partial class ProcedureVersioningUtils
{
    /// <summary>
    /// The numbers are stored in InternalFormatCount and also index LevelVersions, so existing
    /// values must not change. A new level needs a row in LevelVersions, a case in UpgradeOneStep,
    /// a new GetCurrentInternalTarget and a higher bound in GetFirstVersionForInternalTarget.
    /// </summary>
    public enum ConversionLevel
    {
        Old = 0,
        NewStepStructure = 1,
        NewLanguageSetup = 2,
        UniqueIds = 3,
        EventsLinearTimelineFormat = 4,
        EventGroups = 5,
        ToggleEventConfigurationActionToOneList = 6,
        GuidanceOverrideToShortFormat = 7,
    }

    /// <summary>
    /// The numeric order is also the order in which the upgrade texts are listed.
    /// </summary>
    public enum ProcedureBehaviourType
    {
        UseBoundsCenterAsHighlightPosition = 0,
        ScaleGrabPointPositionsWithObject = 1,
        EnforceUniformScaling = 2,
        UseSocketSizeBugFix = 3,
        ContinueNonCompletingAndLoopingActionsInEvents = 4,
        ExecuteToggleEventsInParallel = 5,
        TestOnDeactivatedAreas = 6,
    }

    /// <summary>
    /// FirstVersion is the lowest target version that gets the behaviour, WithoutTarget the answer
    /// for a procedure with no target version, and Text the notice listed for older targets.
    /// </summary>
    private sealed record Behaviour(int[] FirstVersion, bool WithoutTarget, string Text);

    /// <summary>
    /// Indexed by level: level 4 belongs to 3.5.0, and levels 5 to 7 share 3.7.0.
    /// </summary>
    private static readonly int[][] LevelVersions =
    {
        new[] { 0, 0, 0 }, new[] { 2, 9, 0 }, new[] { 3, 0, 0 }, new[] { 3, 3, 0 },
        new[] { 3, 5, 0 }, new[] { 3, 7, 0 }, new[] { 3, 7, 0 }, new[] { 3, 7, 0 },
    };

    private static readonly Dictionary<ProcedureBehaviourType, Behaviour> Behaviours = new()
    {
        [ProcedureBehaviourType.UseBoundsCenterAsHighlightPosition] = new(new[] { 3, 0, 0 }, true,
            "Object highlights use bounds center instead of object pivot."),
        [ProcedureBehaviourType.ScaleGrabPointPositionsWithObject] = new(new[] { 3, 0, 1 }, true,
            "Grab point positions are correct on scaled objects."),
        [ProcedureBehaviourType.EnforceUniformScaling] = new(new[] { 3, 0, 1 }, false,
            "Uniform scaling is now enforced throughout the Procedure Builder."),
        [ProcedureBehaviourType.UseSocketSizeBugFix] = new(new[] { 3, 6, 0 }, false,
            "Fixed a bug in operations using default socket size on scaled objects that made users able to release anywhere. Please verify that interactions throughout the procedure still behave as intended."),
        [ProcedureBehaviourType.ContinueNonCompletingAndLoopingActionsInEvents] = new(new[] { 3, 6, 0 }, true,
            "Fixed a bug in events that caused actions with 'Complete before finishing operation' disabled to be stopped when the event was disabled. They will now continue to run."),
        [ProcedureBehaviourType.ExecuteToggleEventsInParallel] = new(new[] { 3, 7, 0 }, false,
            "Toggling multiple events will now execute in parallel and not wait for each to finish."),
        [ProcedureBehaviourType.TestOnDeactivatedAreas] = new(new[] { 3, 7, 0 }, false,
            "\"Move Inside Area\" and \"Check Inside Area\" will now test as \"Outside\" if the collider is disabled. Previously, the test would not be performed, if the object was disabled"),
    };

    public const string UploadWarning =
        "You are overwriting the live procedure with a version of TalvenXR not yet released. The live version of TalvenXR is not compatible with this version.";

    public static ConversionLevel GetCurrentInternalTarget() => ConversionLevel.GuidanceOverrideToShortFormat;

    /// <summary>
    /// Gives null for an unknown level. The row is cloned so that a caller who changes the result
    /// cannot alter the table.
    /// </summary>
    public static int[]? GetFirstVersionForInternalTarget(int level) =>
        level is >= 0 and <= 7 ? (int[])LevelVersions[level].Clone() : null;

    /// <summary>
    /// Each bound is exclusive: 2.9.5 gives NewStepStructure and 3.2.0 gives NewLanguageSetup. From
    /// 3.3.0 on the answer is the newest level, not the one LevelVersions would suggest.
    /// </summary>
    public static ConversionLevel GetInternalTargetForIntendedVersion(int[] version)
    {
        if (ApplicationInformationUtility.VersionCompare(version, new[] { 2, 9, 0 }) < 0) return ConversionLevel.Old;
        if (ApplicationInformationUtility.VersionCompare(version, new[] { 3, 0, 0 }) < 0) return ConversionLevel.NewStepStructure;
        if (ApplicationInformationUtility.VersionCompare(version, new[] { 3, 3, 0 }) < 0) return ConversionLevel.NewLanguageSetup;
        return ConversionLevel.GuidanceOverrideToShortFormat;
    }

    public static List<int[]> GetSuggestedVersionChoices() =>
        new() { new[] { 2, 8, 0 }, new[] { 3, 0, 0 }, new[] { 3, 0, 1 }, new[] { 3, 3, 0 } };

    public static int[] GetLatestSuggestedVersion() => ApplicationInformationUtility.Instance.GetVersionArray();

    /// <summary>
    /// A null player, or one without a procedure, ends in the table's default for procedures
    /// without a target.
    /// </summary>
    public static bool SupportsBehaviour(ProcedureBehaviourType behaviour, ProcedurePlayer? player) =>
        SupportsBehaviour(behaviour, player?.CurrentProcedure);

    /// <summary>With a target version: whether it is at least the behaviour's first version; else the table's default.</summary>
    public static bool SupportsBehaviour(ProcedureBehaviourType behaviour, Procedure? procedure)
    {
        // A behaviour missing from the table counts as supported, with or without a target
        // version.
        if (!Behaviours.TryGetValue(behaviour, out var entry)) entry = new Behaviour(new[] { 0, 0, 0 }, true, "");
        // For target 3.5.0, a behaviour from 3.0.0 is on and one from 3.6.0 is off; an equal
        // version is on.
        if (procedure?.TalvenXRVersion is { } target)
            return ApplicationInformationUtility.VersionCompare(target.ToArray(), entry.FirstVersion) >= 0;
        return entry.WithoutTarget;
    }

    public static bool HasNewerRuntimeBehaviour(IList<int> targetVersion) => GetRuntimeBehaviourUpgradeTexts(targetVersion).Count > 0;

    /// <summary>
    /// Lists the behaviours that came after the target version. Target 3.6.0 yields the two texts
    /// of 3.7.0, since an equal version is not listed. Sorting by key keeps the order fixed, which
    /// a dictionary does not promise.
    /// </summary>
    public static List<string> GetRuntimeBehaviourUpgradeTexts(IList<int> targetVersion)
    {
        var version = targetVersion.ToArray();
        return Behaviours.OrderBy(pair => (int)pair.Key)
            .Where(pair => ApplicationInformationUtility.VersionCompare(pair.Value.FirstVersion, version) > 0)
            .Select(pair => pair.Value.Text).ToList();
    }

    /// <summary>The warning when this application is newer than the live version; null otherwise.</summary>
    public static string? GetUploadWarning()
    {
        var own = ApplicationInformationUtility.Instance.GetVersionArray();
        var answer = TalvenStateManager.GetSingleton<TalvenUserState>(true)?.VersionResponse.Value;
        string? liveText = answer?.maximumLiveVersion;
        // Starting from the own version makes the comparison equal, and so gives no warning, when
        // the backend has not answered or names no version.
        var live = own;
        if (!string.IsNullOrEmpty(liveText) && !ApplicationInformationUtility.TryGetVersionFromString(liveText, out live))
        {
            Log.Warning("[Procedures] The backend's live version '" + liveText + "' is not a version; no upload warning is given.");
            // The failed parse has overwritten live through its out parameter, so it must be set
            // back.
            live = own;
        }
        return ApplicationInformationUtility.VersionCompare(own, live) > 0 ? UploadWarning : null;
    }

    /// <summary>
    /// Only ever raises the level: a procedure already at or above the target is left alone.
    /// </summary>
    public static void UpgradeToAtLeast(Procedure procedure, ConversionLevel target)
    {
        RefuseUnknownLevel(procedure);
        // The target is capped because UpgradeOneStep has no converter past the newest level and
        // would only raise the count.
        if ((int)target > (int)GetCurrentInternalTarget())
        {
            Log.Error("[Procedures] Trying to upgrade Procedure internal version to " + target + " Max is " + GetCurrentInternalTarget());
            target = GetCurrentInternalTarget();
        }
        while (procedure.InternalFormatCount < (int)target) UpgradeOneStep(procedure);
    }

    public static void UpgradeOneStep(Procedure procedure)
    {
        int next = procedure.InternalFormatCount + 1;
        if (procedure.InternalFormatCount < (int)GetCurrentInternalTarget())
        {
            switch ((ConversionLevel)next)
            {
                case ConversionLevel.NewStepStructure: UpgradeToNewStepStructure(procedure); break;
                case ConversionLevel.NewLanguageSetup: UpgradeToNewLanguageSetup(procedure); break;
                // This level has no conversion here; only the count moves on.
                case ConversionLevel.UniqueIds: break;
                case ConversionLevel.EventsLinearTimelineFormat: UpgradeToLinearEvents(procedure); break;
                case ConversionLevel.EventGroups: UpgradeToEventGroups(procedure); break;
                case ConversionLevel.ToggleEventConfigurationActionToOneList: UpgradeToggleLists(procedure); break;
                case ConversionLevel.GuidanceOverrideToShortFormat: UpgradeGuidanceOverrides(procedure); break;
            }
            Log.Info("[Procedures] Upgrading internal version to " + (ConversionLevel)next);
        }
        // Set after the converter, so if one throws, the count still shows the old level although
        // the document may be partly changed.
        procedure.InternalFormatCount = next;
    }

    /// <summary>False when the step was refused (level 3 cannot go lower).</summary>
    public static bool DowngradeOneStep(Procedure procedure)
    {
        // Only levels 2 and 1 have a reverse converter. From above 3 just the count goes down and
        // the content keeps its newer form.
        switch (procedure.InternalFormatCount)
        {
            case 2:
                DowngradeFromNewLanguageSetup(procedure);
                break;
            case 1:
                DowngradeFromNewStepStructure(procedure);
                break;
            case 3:
                Log.Error("[Procedures] We can no longer downgrade below internal format 3");
                // Returns before the decrement, so the count stays at 3.
                return false;
        }
        procedure.InternalFormatCount--;
        return true;
    }

    /// <summary>
    /// Works in both directions. A refused downgrade ends the call quietly, so going from 5 to 1
    /// stops at 3; callers who need the exact level must check InternalFormatCount afterwards.
    /// </summary>
    public static void ModifyToTarget(Procedure procedure, ConversionLevel target)
    {
        RefuseUnknownLevel(procedure);
        while (procedure.InternalFormatCount > (int)target)
            if (!DowngradeOneStep(procedure)) return;
        while (procedure.InternalFormatCount < (int)target) UpgradeOneStep(procedure);
    }

    /// <summary>A level read from a file outside 0..7 is refused: walking it one step at a time could take billions of steps.</summary>
    private static void RefuseUnknownLevel(Procedure procedure)
    {
        // Checked before any converter runs, so a refused procedure is left unchanged.
        int level = procedure.InternalFormatCount;
        if (level is < 0 or > (int)ConversionLevel.GuidanceOverrideToShortFormat)
            throw new InvalidDataException("[Procedures] The procedure's format level " + level + " is unknown; known levels are 0 to " +
                (int)ConversionLevel.GuidanceOverrideToShortFormat + ".");
    }
}

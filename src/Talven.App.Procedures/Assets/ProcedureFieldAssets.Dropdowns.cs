using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Editor;
using Talven.Procedures.Inspector;

namespace Talven.Assets;

public static partial class ProcedureFieldAssets
{
    /// <summary>The sound dropdown with its player on a second line.</summary>
    public static DisplayAudioFileDropdown CreateAudioFileDropdownTemplate()
    {
        var row = CreateDropdownTemplate<DisplayAudioFileDropdown>("Audio File Dropdown Row", "AudioConfigurationAction.ClipName");
        row.SceneObject.Rect().SizeDelta = new Vector2(600f, RowHeight * 2f);
        var player = CreateMicroAudioPlayer(row.Transform);
        player.SceneObject.Rect().SetPlacement(new Vector2(0.05f, 1f), new Vector2(1f, 1f), new Vector2(0f, 1f), new Vector2(0f, -RowHeight), new Vector2(-8f, RowHeight));
        row._audioPlayer = player;
        return row;
    }

    /// <summary>The event entry: a toggle before the dropdown of events and groups.</summary>
    public static DisplayEventNameDropdown CreateEventNameDropdownTemplate()
    {
        var row = CreateDropdownTemplate<DisplayEventNameDropdown>("Event Name Dropdown Row", "ToggleEventConfigurationsAction.Events.(List)");
        var toggle = UIFactory.CreateToggle(row.Transform, "", "Enable Toggle");
        toggle.SceneObject.Rect().SetPlacement(new Vector2(0.45f, 1f), new Vector2(0.45f, 1f), new Vector2(0f, 1f), new Vector2(0f, -5f), new Vector2(20f, 20f));
        row._enableDisableToggle = toggle;
        row._searchHighlightLabel = row._label;
        return row;
    }

    /// <summary>The step's row with its operation icon, play and add buttons, and its ID edited in the title.</summary>
    public static DisplayFoldableStep CreateTitledStepTemplate()
    {
        var row = InspectorRowAssets.CreateStepTemplate();
        // Past the icon and its count; it ends 266 short of the right edge, clear of the three buttons (the last 256).
        InspectorRowAssets.CreateTitleInput(row, 296f, 70f);
        return row;
    }

    /// <summary>The operations' fields that name a scene object: picked from the procedure's objects.</summary>
    public static readonly string[] TargetFields =
    {
        "PressOperation.Target", "LookAtOperation.Target", "TransformOperation.Target", "MoveObjectOperation.Target", "RotateObjectOperation.Target",
        "UseToolOperation.Target", "UseToolOperation.Tool", "GrabAndPlaceOperation.Target",
        "MoveInsideAreaOperation.Target", "ObjectCollisionOperation.Source", "ObjectCollisionOperation.Target",
    };

    private static T WithPrefixes<T>(this T row, params string[] prefixes) where T : DisplayBase
    {
        row._fieldPrefixes.AddRange(prefixes);
        return row;
    }

    /// <summary>Registers the procedure rows after the generic ones, so that they win for their fields.</summary>
    public static void RegisterTemplates(JsonWindowFrame frame)
    {
        frame.AddTemplate(CreateAudioFileDropdownTemplate());
        frame.AddTemplate(CreateDropdownTemplate<DisplayImageFileDropdown>("Image File Dropdown Row", "ImageConfigurationAction.FileName"));
        frame.AddTemplate(CreateDropdownTemplate<DisplayAnimationDropdown>("Animation Dropdown Row", "AnimationConfigurationAction.AnimationName"));
        frame.AddTemplate(CreateDropdownTemplate<DisplaySubmeshDropdown>("Submesh Dropdown Row", "ImageConfigurationAction.SubMesh", "MaterialConfigurationAction.SubMesh"));
        frame.AddTemplate(CreateDropdownTemplate<DisplayVoiceDropdown>("Voice Dropdown Row", "LanguageSetting.Voice"));
        frame.AddTemplate(CreateTargetDropdownTemplate());
        frame.AddTemplate(CreateActionTargetTemplate());
        frame.AddTemplate(CreateEventNameDropdownTemplate());
        // The events list of a switch-events action holds the event dropdowns; an event step waits for one operation, so
        // its list hides the add dropdown once it holds one.
        frame.AddTemplate(InspectorRowAssets.CreateListTemplate<DisplayEventToggleList>("Event Toggle List Row").WithPrefixes("ToggleEventConfigurationsAction.Events"));
        frame.AddTemplate(InspectorRowAssets.CreateListTemplate<DisplayEventOperationList>("Event Operation List Row")
            .WithPrefixes("EventStep.Operations"));
        frame.AddTemplate(InspectorRowAssets.CreateFoldableVariantTemplate<DisplayFoldableEvent>("Event Row", "EventConfiguration"));
        frame.AddTemplate(CreateTitledStepTemplate());
        frame.AddTemplate(InspectorRowAssets.CreateSimpleLineTemplate<DisplayStepId>("Step ID Row").WithPrefixes("Step.ID"));
        frame.AddTemplate(CreateSpeechKeyTemplate<DisplayStepUID>("Step Guidance Row", "Step.UID"));
        frame.AddTemplate(CreateSpeechKeyTemplate<Talven.Procedures.EditorViews.DisplayAudioContentUID>("Sound Text Row", "AudioContentConfiguration.UID"));
        frame.AddTemplate(CreateLanguageSettingTemplate());
        frame.AddTemplate(CreateLanguageListTemplate());
        frame.AddTemplate(CreatePlacementTemplate());
    }
}

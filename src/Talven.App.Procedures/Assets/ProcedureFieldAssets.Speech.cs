using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Editor;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Inspector;

namespace Talven.Assets;

public static partial class ProcedureFieldAssets
{
    public const float SpeechAreaHeight = 150f;

    /// <summary>
    /// The procedure's languages: the dropdown of known languages adds one, and the guidance texts of all of them go
    /// out to a spreadsheet and come back from one through the buttons before it.
    /// </summary>
    public static DisplayLanguageList CreateLanguageListTemplate()
    {
        var row = InspectorRowAssets.CreateListTemplate<DisplayLanguageList>("Language List Row");
        row._limitedToType = typeof(List<Talven.Common.Procedures.LanguageSetting>).FullName!;
        var header = row.Transform.Children.First(c => c.SceneObject.Name == "Header");
        row._exportButton = HeaderButton(header, "Export", -216f);
        row._importButton = HeaderButton(header, "Import", -324f);
        return row;
    }

    private static Button HeaderButton(Transform header, string text, float right)
    {
        var button = UIFactory.CreateButton(header, text, text + " Button");
        button.Rect().SetPlacement(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(right, -3f), new Vector2(100f, RowHeight - 6f));
        foreach (var label in button.SceneObject.GetComponentsInChildren<Label>(true)) label.FontSize = InspectorRowAssets.FontSize;
        return button;
    }

    /// <summary>One language tab: the flag, a bar under it while chosen and a dot for a text in that language.</summary>
    public static FlagTab CreateFlagTabTemplate()
    {
        var so = SceneObject.CreateWithTransform<RectTransform>("Flag Tab", asTemplate: true);
        so.Rect().SizeDelta = new Vector2(40f, 28f);
        var background = so.AddComponent<Image>();
        background.Color = new Color(0.92f, 0.93f, 0.95f);
        var button = so.AddComponent<Button>();
        button.TargetGraphic = background;
        var flag = UIFactory.CreateImage(so.Transform, "Flag", new Vector2(28f, 18f), Color.White);
        flag.RaycastTarget = false;
        flag.Rect().SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-4f, 2f), new Vector2(28f, 18f));
        var bar = UIFactory.CreateImage(so.Transform, "Highlight Bar", new Vector2(36f, 3f), UIFactory.AccentColor);
        bar.RaycastTarget = false;
        bar.Rect().SetPlacement(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(-4f, 3f));
        var dot = UIFactory.CreateImage(so.Transform, "Variant Dot", new Vector2(7f, 7f), new Color(0.2f, 0.7f, 0.3f));
        dot.RaycastTarget = false;
        dot.Rect().SetPlacement(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-2f, -2f), new Vector2(7f, 7f));
        var noDot = UIFactory.CreateImage(so.Transform, "No Variant Dot", new Vector2(7f, 7f), new Color(0.7f, 0.7f, 0.7f));
        noDot.RaycastTarget = false;
        noDot.Rect().SetPlacement(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-2f, -2f), new Vector2(7f, 7f));
        var tab = so.AddComponent<FlagTab>();
        tab._button = button;
        tab._hightLightBar = bar.SceneObject;
        tab._flag = flag;
        tab._variantDot = dot.SceneObject;
        tab._noVariantDot = noDot.SceneObject;
        return tab;
    }

    /// <summary>A strip of flag tabs laid out left to right, ending in the given fixed child when there is one.</summary>
    public static FlagTabHolder CreateFlagTabHolder(Transform parent, string name = "Flag Tabs")
    {
        var so = UIObject.Create(name, parent);
        so.Rect().SizeDelta = new Vector2(300f, 28f);
        var layout = so.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 4f;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = false;
        var holder = so.AddComponent<FlagTabHolder>();
        holder._flagTabTemplate = CreateFlagTabTemplate();
        holder._flagsParent = so.Rect();
        return holder;
    }

    /// <summary>The speech field: language tabs and a plus, the text, and the player with a refresh beside it.</summary>
    public static SpeechField CreateSpeechField(Transform parent)
    {
        var so = UIObject.Create("Speech Field", parent);
        so.Rect().SizeDelta = new Vector2(560f, SpeechAreaHeight);
        var tabs = CreateFlagTabHolder(so.Transform);
        tabs.SceneObject.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(0f, 28f));
        var plus = UIFactory.CreateButton(tabs.Transform, "+", "Language Plus Button");
        plus.SceneObject.Rect().SizeDelta = new Vector2(28f, 28f);
        var input = InspectorRowAssets.ValueInput(so.Transform, "Voice Text", 0f);
        input.LineType = InputLineType.MultiLineNewline;
        input.SceneObject.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, 1f), new Vector2(0f, -32f), new Vector2(0f, 78f));
        foreach (var text in input.SceneObject.GetComponentsInChildren<Label>(true))
        {
            text.FontSize = InspectorRowAssets.FontSize;
            text.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-12f, -8f));
            text.Alignment = TextAnchor.UpperLeft;
        }
        var player = CreateMicroAudioPlayer(so.Transform);
        player.SceneObject.Rect().SetPlacement(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 0f), new Vector2(0f, 4f), new Vector2(-70f, RowHeight));
        var refresh = UIFactory.CreateButton(so.Transform, "Speak", "Refresh Button");
        refresh.SceneObject.Rect().SetPlacement(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(0f, 4f), new Vector2(64f, RowHeight - 2f));
        so.SetActive(false);
        var field = so.AddComponent<SpeechField>();
        field._voiceText = input;
        field._audioPlayer = player;
        field._flagTabHolder = tabs;
        field._languagePlusButton = plus;
        field._refreshButton = refresh;
        so.SetActive(true);
        return field;
    }

    /// <summary>A speech-key row: its line on top and, while open, the speech field below.</summary>
    public static TRow CreateSpeechKeyTemplate<TRow>(string name, params string[] fieldPrefixes) where TRow : DisplaySpeechKeyField, new()
    {
        var row = InspectorRowAssets.CreateSimpleLineTemplate<TRow>(name);
        row._fieldPrefixes.AddRange(fieldPrefixes);
        row.SceneObject.Rect().SizeDelta = new Vector2(600f, RowHeight + SpeechAreaHeight + 6f);
        var collapsed = UIObject.Create("Collapsed", row.Transform);
        collapsed.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(0f, RowHeight));
        row._collapsedVersion = collapsed;
        var expanded = UIObject.Create("Expanded", row.Transform);
        expanded.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, 1f), new Vector2(0f, -RowHeight), new Vector2(0f, SpeechAreaHeight));
        row._expandedVersion = expanded;
        var field = CreateSpeechField(expanded.Transform);
        field.SceneObject.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-20f, 0f));
        row._speechField = field;
        var toggle = UIFactory.CreateToggle(row.Transform, "", "Expand Toggle");
        toggle.SceneObject.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(4f, -5f), new Vector2(20f, 20f));
        row._expandToggle = toggle;
        row._label!.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(0.45f, 1f), new Vector2(0f, 1f), new Vector2(30f, 0f), new Vector2(-30f, RowHeight));
        return row;
    }

    /// <summary>The line of a text per language: its count of languages as a button that opens the flag tabs.</summary>
    public static DisplaySimpleLangField CreateSimpleLangFieldTemplate(params string[] fieldPrefixes)
    {
        var row = CreateSpeechKeyTemplate<DisplaySimpleLangField>("Simple Lang Field Row", fieldPrefixes);
        var button = UIFactory.CreateButton(row.Transform, "1/1", "Variants Button");
        button.SceneObject.Rect().SetPlacement(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-8f, -3f), new Vector2(44f, RowHeight - 6f));
        row._variantsButton = button;
        row._variantsButtonText = button.SceneObject.GetComponentInChildren<Label>(true);
        row._flagTabHolder = CreateFlagTabHolder(row.Transform, "Variant Tabs");
        row._flagTabHolder.SceneObject.Rect().SetPlacement(new Vector2(0.5f, 1f), new Vector2(1f, 1f), new Vector2(0f, 1f), new Vector2(0f, -RowHeight), new Vector2(0f, 28f));
        return row;
    }

    /// <summary>The row of one language of the procedure: flag and English name in its header.</summary>
    public static DisplayLanguageSetting CreateLanguageSettingTemplate()
    {
        var row = InspectorRowAssets.CreateChildHolderTemplate<DisplayLanguageSetting>("Language Setting Row");
        row._fieldPrefixes.Add("Languages.(List)");
        var header = row.Transform.Find("Header")!;
        var flag = UIFactory.CreateImage(header, "Flag", new Vector2(24f, 16f), Color.White);
        flag.RaycastTarget = false;
        flag.Rect().SetPlacement(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-200f, 0f), new Vector2(24f, 16f));
        row._flagHolder = flag;
        var name = UIFactory.CreateLabel(header, "", InspectorRowAssets.FontSize, "Language Name");
        name.RaycastTarget = false;
        name.Alignment = TextAnchor.MiddleLeft;
        name.Rect().SetPlacement(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-8f, 0f), new Vector2(180f, RowHeight));
        row._languageName = name;
        var delete = UIFactory.CreateButton(header, "x", "Delete Button");
        delete.SceneObject.Rect().SetPlacement(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-232f, 0f), new Vector2(24f, 24f));
        row._deleteButton = delete;
        return row;
    }
}

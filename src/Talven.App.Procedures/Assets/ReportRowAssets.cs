using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Inspector;
using Talven.Procedures.PerformanceReport;

namespace Talven.Assets;

/// <summary>The report frame's rows: the placeholder, the overview's totals and the issues of each content item.</summary>
public static class ReportRowAssets
{
    public const string GeneratingText = "Generating report...";

    /// <summary>After the common rows, so that the report's types take these.</summary>
    public static void RegisterTemplates(JsonWindowFrame frame)
    {
        frame.AddTemplate(CreateGeneratingTemplate());
        frame.AddTemplate(InspectorRowAssets.CreateChildHolderTemplate<DisplayProcedurePerformanceOverview>("Report Overview Row"));
        frame.AddTemplate(ValueRow<DisplayProcedurePerformanceOverviewEntry>("Report Total Row", (row, text) => row._valueText = text));
        frame.AddTemplate(InspectorRowAssets.CreateChildHolderTemplate<DisplayProcedurePerformanceContentReport>("Report Content List Row"));
        var content = InspectorRowAssets.CreateChildHolderTemplate<DisplayProcedurePerformanceContent>("Report Content Row");
        content._labelFieldName = "ContentName";
        frame.AddTemplate(content);
        frame.AddTemplate(InspectorRowAssets.CreateChildHolderTemplate<DisplayProcedurePerformanceEntryList>("Report Issues Row"));
        frame.AddTemplate(InspectorRowAssets.CreateChildHolderTemplate<DisplayProcedurePerformanceTextures>("Report Textures Row"));
        frame.AddTemplate(ValueRow<DisplayProcedurePerformanceEntry>("Report Issue Row", (row, text) => row._valueText = text));
    }

    private static DisplayProcedurePerformanceGenerating CreateGeneratingTemplate()
    {
        var so = SceneObject.CreateWithTransform<RectTransform>("Report Generating Row", asTemplate: true);
        so.Rect().SizeDelta = new Vector2(600f, InspectorRowAssets.RowHeight);
        var row = so.AddComponent<DisplayProcedurePerformanceGenerating>();
        var text = UIFactory.CreateLabel(so.Transform, GeneratingText, InspectorRowAssets.FontSize, "Generating Text");
        text.RaycastTarget = false;
        text.Alignment = TextAnchor.MiddleLeft;
        text.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, 1f), new Vector2(12f, 0f), new Vector2(-20f, InspectorRowAssets.RowHeight));
        return row;
    }

    // A line with the value right-aligned in the right third.
    private static T ValueRow<T>(string name, Action<T, Label> bind) where T : DisplayBase, new()
    {
        var so = SceneObject.CreateWithTransform<RectTransform>(name, asTemplate: true);
        so.Rect().SizeDelta = new Vector2(600f, InspectorRowAssets.RowHeight);
        var row = so.AddComponent<T>();
        InspectorRowAssets.DecorateRow(row, so.Transform);
        var value = UIFactory.CreateLabel(so.Transform, "", InspectorRowAssets.FontSize, "Value");
        value.RaycastTarget = false;
        value.Alignment = TextAnchor.MiddleRight;
        value.Rect().SetPlacement(new Vector2(0.66f, 1f), new Vector2(1f, 1f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(-12f, InspectorRowAssets.RowHeight));
        bind(row, value);
        return row;
    }
}

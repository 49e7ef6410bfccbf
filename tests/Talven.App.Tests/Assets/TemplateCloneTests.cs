using System.Collections;
using System.Reflection;
using Talven.Assets;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Foundation.Runtime;

namespace Talven.Tests.Assets;

/// <summary>
/// The application's templates, cloned as the scenes clone them: every component's wiring reads the same in the
/// copy, and what pointed into the template points at the copy's own object.
/// </summary>
public sealed class TemplateCloneTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>Every template builder of the application that needs nothing handed in.</summary>
    public static TheoryData<string> Builders()
    {
        var data = new TheoryData<string>();
        foreach (var method in Builder.All()) data.Add(Builder.Name(method));
        return data;
    }

    [Theory]
    [MemberData(nameof(Builders))]
    public void A_clone_keeps_every_wiring_field_of_its_template(string builder)
    {
        var template = (SceneObject)Builder.Find(builder).Invoke(null, null)!;
        // An inactive copy does not wake, so what its own Awake would add or set stays out of the comparison.
        template.SetActive(false);
        var clone = EngineObject.Instantiate(template);
        var map = new Dictionary<EngineObject, EngineObject>();
        Pair(template, clone, map);

        var wrong = new List<string>();
        foreach (var (from, to) in map)
            if (from is Component component) Compare(component, (Component)to, map, wrong);
        Assert.True(wrong.Count == 0, builder + ": wiring the clone lost or kept pointing at the template:\n" + string.Join("\n", wrong));
    }

    // The template builders as they stood in the one application assembly, before they moved beside their features.
    private static readonly string[] KnownBuilders =
    [
        "AttentionPingAssets.BuildMarker",
        "CaptureAssets.BuildPanoramaCamera",
        "CaptureAssets.BuildThumbnailCamera",
        "CaptureFlowAssets.BuildCountdown",
        "CaptureFlowAssets.BuildUploader",
        "ContentSystemAssets.BuildGeneralViewer",
        "ContentSystemAssets.BuildProcedureViewer",
        "ContentSystemAssets.BuildSimpleViewer",
        "DrawingAssets.BuildDrawingUI",
        "DrawingAssets.BuildDrawingViewer",
        "IotDashboardAssets.BuildCell",
        "IotDashboardAssets.BuildIotDashboardViewer",
        "LaunchAssets.Build",
        "MeasurementAssets.BuildHandleViewer",
        "MeasurementAssets.BuildInstructions",
        "MeasurementAssets.BuildLabel",
        "MeasurementAssets.BuildLink",
        "MediaViewerAssets.BuildPdfControlUI",
        "MediaViewerAssets.BuildPdfViewer",
        "MediaViewerAssets.BuildVideoControlUI",
        "MediaViewerAssets.BuildVideoViewer",
        "ModelLayerUiTemplate.Build",
        "ModelViewerAssets.BuildAnimationPanel",
        "ModelViewerAssets.BuildModelViewer",
        "MoveToZoneAssets.Build",
        "PortalAssets.BuildPortalViewer",
        "ProcedureViewerAssets.Build",
        "ProcedureViewerAssets.BuildElementsParent",
        "QuestionWindowAssets.Build",
        "TextViewerAssets.BuildContent",
        "TextViewerAssets.BuildControlPanel",
        "TextViewerAssets.BuildTextViewer",
        "ToolAssets.BuildEraserWrapper",
        "ToolAssets.BuildLaserWrapper",
        "ToolAssets.BuildNetworkedEraser",
        "ToolAssets.BuildNetworkedLaser",
        "ToolAssets.BuildNetworkedPen",
        "ToolAssets.BuildPenWrapper",
        "ViewerAssets.BuildEmptyViewer",
        "ViewerAssets.BuildImageViewer",
        "ViewerPanelAssets.BuildErrorPanel",
        "ViewerPanelAssets.BuildGeneralViewerUI",
        "ViewerPanelAssets.BuildInfoPanel",
        "ViewerPanelAssets.BuildLoadingIndicator",
        "ViewerUIAssets.BuildBackground",
        "ViewerUIAssets.BuildNotSupported",
        "ViewerUIAssets.BuildUIRoot",
        "WebBrowserViewerAssets.BuildBookmarkButton",
        "WebBrowserViewerAssets.BuildControls",
        "WebBrowserViewerAssets.BuildKeyboard",
        "WebBrowserViewerAssets.BuildViewer",
        "WebBrowserWindowAssets.BuildSsoBrowserTemplate",
        "WebBrowserWindowAssets.BuildSupportBrowserTemplate",
        "WristMenuAssets.BuildController",
        "WristMenuAssets.BuildMenu",
    ];

    [Fact]
    public void The_scan_finds_every_template_builder_whichever_project_holds_it()
    {
        Assert.Equal(KnownBuilders, Builder.All().Select(Builder.Name));
    }

    [Fact]
    public void A_wiring_field_left_unmarked_is_not_copied_and_so_is_found()
    {
        // The fault the test above looks for: an internal field without the mark stays empty in the copy.
        var template = new SceneObject("template");
        template.SetActive(false);
        var holder = template.AddComponent<UnmarkedHolder>();
        holder._target = template;
        holder._count = 3;
        var clone = EngineObject.Instantiate(template);
        var map = new Dictionary<EngineObject, EngineObject>();
        Pair(template, clone, map);
        var wrong = new List<string>();
        Compare(holder, clone.GetComponent<UnmarkedHolder>()!, map, wrong);
        Assert.Equal([nameof(UnmarkedHolder) + "._target", nameof(UnmarkedHolder) + "._count"], wrong.Select(w => w[..w.IndexOf(':')]));
    }

    public sealed class UnmarkedHolder : Component
    {
        internal SceneObject? _target;
        internal int _count;
    }

    // Template and clone side by side: each object and component with its copy.
    private static void Pair(SceneObject from, SceneObject to, Dictionary<EngineObject, EngineObject> map)
    {
        map[from] = to;
        var a = from.GetComponents<Component>();
        var b = to.GetComponents<Component>();
        Assert.Equal(a.Count, b.Count);
        for (int i = 0; i < a.Count; i++) map[a[i]] = b[i];
        Assert.Equal(from.Transform.ChildCount, to.Transform.ChildCount);
        for (int i = 0; i < from.Transform.ChildCount; i++)
            Pair(from.Transform.GetChild(i).SceneObject, to.Transform.GetChild(i).SceneObject, map);
    }

    // The component's own wiring: its non-private `_x` fields, declared by the application or this test.
    private static void Compare(Component from, Component to, Dictionary<EngineObject, EngineObject> map, List<string> wrong)
    {
        for (var type = from.GetType(); type is not null && type.Assembly != typeof(Component).Assembly; type = type.BaseType)
            CompareDeclared(type, from, to, map, wrong, depth: 0);
    }

    private static void CompareDeclared(Type type, object from, object to, Dictionary<EngineObject, EngineObject> map, List<string> wrong, int depth)
    {
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        {
            if (!field.Name.StartsWith('_') || field.IsPrivate || field.IsFamily || field.IsInitOnly) continue;
            if (typeof(Delegate).IsAssignableFrom(field.FieldType)) continue;
            if (Differs(field.GetValue(from), field.GetValue(to), map, depth) is { } why) wrong.Add($"{type.Name}.{field.Name}: {why}");
        }
    }

    private static string? Differs(object? from, object? to, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        switch (from)
        {
            case null:
                return to is null ? null : "set in the copy only";
            case EngineObject engineObject:
                var expected = map.TryGetValue(engineObject, out var mapped) ? mapped : engineObject;
                return ReferenceEquals(expected, to) ? null : mapped is null ? "not the same object" : "not the copy's own object";
            case string or ValueType:
                return Equals(from, to) ? null : $"{from} became {to ?? "nothing"}";
            case IList list when to is IList copy:
                if (list.Count != copy.Count) return $"{list.Count} entries became {copy.Count}";
                for (int i = 0; i < list.Count; i++)
                    if (Differs(list[i], copy[i], map, depth + 1) is { } why) return $"entry {i}: {why}";
                return null;
            case not null when to is null:
                return "lost";
            case not null when from.GetType().IsDefined(typeof(SerializableAttribute), false) && depth < 8:
                // Data the component carries is copied field by field, so its wiring must come along too.
                var inner = new List<string>();
                CompareDeclared(from.GetType(), from, to, map, inner, depth + 1);
                return inner.Count == 0 ? null : string.Join("; ", inner);
            default:
                return null;
        }
    }

    // The builders sit beside their features in every project of the application, so the scan reads them all.
    private static class Builder
    {
        public static IEnumerable<MethodInfo> All() =>
            AppAssemblies.All().SelectMany(AppAssemblies.TypesOf)
                .Where(t => t.Namespace == typeof(ToolAssets).Namespace)
                .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Static))
                .Where(m => m.Name.StartsWith("Build", StringComparison.Ordinal) && m.ReturnType == typeof(SceneObject) && m.GetParameters().Length == 0)
                .OrderBy(Name, StringComparer.Ordinal);

        public static string Name(MethodInfo method) => method.DeclaringType!.Name + "." + method.Name;

        public static MethodInfo Find(string name) => All().Single(m => Name(m) == name);
    }
}

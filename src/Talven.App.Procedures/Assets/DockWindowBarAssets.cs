using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Inspector;
using Talven.Procedures.Player;

namespace Talven.Assets;

/// <summary>
/// The row under the builder's dock: the play/stop group, centred while it fits, and the window bar over the windows'
/// columns with a tab per window mode.
/// </summary>
public static class DockWindowBarAssets
{
    public const float RowHeight = 40f;
    public const float GroupWidth = 80f;
    private const float TabWidth = 96f;
    private const float TabButtonWidth = TabWidth - 6f;

    private static readonly Color BarColor = new(0.16f, 0.18f, 0.24f, 0.94f);

    private static readonly (string Text, WindowSetupMode Mode)[] MainTabs =
    {
        ("Content", WindowSetupMode.ContentList), ("Steps", WindowSetupMode.Steps), ("Events", WindowSetupMode.Events),
        ("Misc", WindowSetupMode.Misc), ("Report", WindowSetupMode.Report),
    };

    // The content configuration window has one frame, its model's hierarchy.
    private static readonly (string Text, WindowSetupMode Mode)[] EditContentTabs = { ("Model", WindowSetupMode.ContentEditHierarchy) };

    /// <summary>The group that holds the play and stop buttons; it hangs under the dock's centre.</summary>
    public static ProcedurePlayStopGroup PlayStopGroup(Transform parent)
    {
        var so = UIObject.Create("Play Stop Group", parent);
        so.Rect().SetPlacement(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(GroupWidth, RowHeight));
        return so.AddComponent<ProcedurePlayStopGroup>();
    }

    public static Button GroupButton(ProcedurePlayStopGroup group, string text)
    {
        var button = UIFactory.CreateButton(group.Transform, text, text);
        button.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        return button;
    }

    /// <summary>
    /// The bar hangs under the dock's right end; the window layout gives it the width of the windows' columns, and its
    /// tabs keep the windows' margin from the edge so that they stand over them. It shows once the windows do.
    /// </summary>
    public static ProcedureSharedWindowBar WindowBar(Transform parent, float windowMargin)
    {
        var so = UIObject.Create("Window Bar", parent);
        so.Rect().SetPlacement(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(1f, 1f), Vector2.Zero, new Vector2(0f, RowHeight));
        UIFactory.CreatePanel(so.Transform, "Background").Color = BarColor;
        var bar = so.AddComponent<ProcedureSharedWindowBar>();
        bar._mainSet = TabSet(so.Transform, "Main Tabs", MainTabs, windowMargin);
        bar._editContentSet = TabSet(so.Transform, "Edit Content Tabs", EditContentTabs, windowMargin);
        so.SetActive(false);
        return bar;
    }

    // The tab's right end from the set's right end.
    private static float TabRight(int index, int count) => -(count - 1 - index) * TabWidth - 4f;

    /// <summary>How far the centre of a mode's tab in the main set stands left of the set's right end.</summary>
    public static float MainTabCentreFromRight(WindowSetupMode mode) =>
        TabButtonWidth / 2f - TabRight(Array.FindIndex(MainTabs, t => t.Mode == mode), MainTabs.Length);

    // Right-aligned: a bar narrower than its tabs lets them run over the view, not off the screen.
    private static SceneObject TabSet(Transform bar, string name, IReadOnlyList<(string Text, WindowSetupMode Mode)> tabs, float inset)
    {
        var set = UIObject.Create(name, bar);
        set.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-inset / 2f, 0f), new Vector2(-inset, 0f));
        for (int i = 0; i < tabs.Count; i++)
        {
            var button = UIFactory.CreateButton(set.Transform, tabs[i].Text, tabs[i].Text + " Tab");
            button.Rect().SetPlacement(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(TabRight(i, tabs.Count), 0f), new Vector2(TabButtonWidth, RowHeight - 8f));
            // The current mode's tab is underlined.
            var active = UIFactory.CreateImage(button.Transform, "Active", null, UIFactory.AccentColor);
            active.RaycastTarget = false;
            active.Rect().SetPlacement(Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0f, 4f));
            active.SceneObject.SetActive(false);
            var tab = button.SceneObject.AddComponent<JsonTab>();
            (tab._tabButton, tab._activeBackground, tab.WindowMode) = (button, active.SceneObject, tabs[i].Mode);
        }
        set.SetActive(false);
        return set;
    }
}

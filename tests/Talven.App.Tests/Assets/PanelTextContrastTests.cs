using Talven.Assets;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Engine.Testing;
using Talven.Tests.UI;
using Talven.UI.DUZ;

namespace Talven.Tests.Assets;

/// <summary>
/// The text of the desktop's panels and windows, as built, against what it is drawn on: every pair reads at the
/// contrast text needs (4.5:1), styled by the theme, in the states a panel can show.
/// </summary>
public sealed class PanelTextContrastTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    public static TheoryData<string> Panels() =>
    [
        "lobby", "session menu", "participants", "content list", "IoT lists", "content library", "portals", "tips", "procedure panel unlocked", "procedure panel locked",
        "builder menu", "builder", "popups", "login", "item menu", "tooltips", "space report", "equipment", "avatar editor", "video call",
        "item bars", "lobby cards", "window cards and rows",
    ];

    private static SceneObject Build(string panel)
    {
        switch (panel)
        {
            case "lobby": return LobbyAssets.Build().SceneObject;
            case "session menu": return DesktopSessionMenuAssets.Build(new SceneObject("Rig").Transform).SceneObject;
            case "participants": return ListAssets.BuildParticipantListWindow(null);
            case "content list": return ListAssets.BuildContentListWindow(null);
            case "IoT lists":
                var holder = new SceneObject("IoT");
                ListAssets.BuildIotListWindows(holder.Transform);
                return holder;
            case "content library": return ContentLibraryAssets.BuildWindow().SceneObject;
            case "portals": return PortalBrowserAssets.BuildWindow().SceneObject;
            case "tips": return TipsWindowAssets.BuildWindow(false).SceneObject;
            case "procedure panel unlocked" or "procedure panel locked":
                // The lock's note and the player's buttons take one place in turn.
                var ui = ProcedureUIAssets.Build(SceneObject.CreateTemplate("Procedure Viewer").Transform).SceneObject;
                bool locked = panel.EndsWith(" locked", StringComparison.Ordinal);
                ui.Transform.Find("Panel Canvas/Locked Controls")!.SceneObject.SetActive(locked);
                ui.Transform.Find("Panel Canvas/Unlocked Controls")!.SceneObject.SetActive(!locked);
                return ui;
            case "builder menu": return ProcedureBuilderMenuAssets.Build(new SceneObject("Lobby").Transform).SceneObject;
            case "builder": return ProcedureBuilderAssets.Create().SceneObject;
            case "login": return LoginCanvasAssets.Build(screenForms: true).SceneObject;
            case "item menu": return ActiveObjectMenuAssets.Build().SceneObject;
            case "tooltips": return TooltipAssets.BuildDisplay().SceneObject;
            case "space report": return SpaceReportAssets.BuildWindow(null).SceneObject;
            case "equipment": return EquipmentBrowserAssets.BuildWindow().SceneObject;
            case "avatar editor": return AvatarEditorAssets.Build().SceneObject;
            case "video call": return VideoChatAssets.Create().Canvas.SceneObject;
            case "item bars": return ViewerPanelAssets.BuildGeneralViewerUI();
            case "lobby cards":
                return Copies(LobbyCardAssets.MainMenuCard(), LobbyCardAssets.ExistingSpaceCard(), LobbyCardAssets.NewSpaceCard(), LobbyCardAssets.SessionCard(),
                    LobbyCardAssets.MeetingCard());
            case "window cards and rows":
                return Copies(ContentLibraryAssets.Card(), PortalBrowserAssets.Card(), PortalBrowserAssets.Headline(), EquipmentBrowserAssets.Card(),
                    ListAssets.ObjectRowTemplate().SceneObject, ListAssets.VolumeRowTemplate().SceneObject, ListAssets.FalloffRowTemplate().SceneObject,
                    ListAssets.ParticipantRowTemplate().SceneObject, ListAssets.DeviceRowTemplate().SceneObject, ListAssets.DataPointRowTemplate().SceneObject,
                    ListAssets.SectionTemplate().SceneObject, SpaceReportAssets.RowTemplate(null).SceneObject, SpaceReportAssets.HeaderTemplate().SceneObject);
            default: return PopupAssets.CreateManager().SceneObject;
        }
    }

    // Copies of templates the windows make their cards and rows from, as the windows make them.
    private static SceneObject Copies(params SceneObject[] templates)
    {
        var holder = new SceneObject("Copies");
        foreach (var template in templates) EngineObject.Instantiate(template, holder.Transform);
        return holder;
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void Every_text_reads_at_four_and_a_half_to_one_on_its_ground(string panel)
    {
        var root = Build(panel);
        // Styled as the running program styles them once they start, with the template's settings: a part styled as it is
        // made would take the settings it had before the template set its own.
        var sheet = StyleAssets.CreateManager().Current!;
        foreach (var styled in root.GetComponentsInChildren<StylableComponent>(true)) styled.ApplyStylesheet(sheet);
        var low = TextContrast.Below(root);
        Assert.True(low.Count == 0, $"{low.Count} texts below 4.5:1:\n" + string.Join("\n", low));
    }
}

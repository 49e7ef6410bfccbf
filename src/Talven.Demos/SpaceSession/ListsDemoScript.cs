/*
 * Puts the two list windows and a model's layer panel on screen in one coroutine, then logs what
 * they hold. Run waits for the space, gives it an ambience source, builds both windows on a canvas
 * of its own and places them by corner before showing them. The windows and the panel become
 * readable through properties as Run reaches them, while the static Shown turns true only as its
 * last step, after the layout frames.
 */
using System.Collections;
using System.Numerics;
using Common.Audio.Scripts;
using Talven.Assets;
using Talven.Common.ContentSystem;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Multiplayer.Matchmaking;

namespace Talven.Demos.SpaceSession;

/// <summary>
/// --demo lists: the demo space with its content list on the right, the participant list on the left and the
/// model's layer panel on its edit menu.
/// </summary>
public sealed class ListsDemoScript : DesktopScript
{
    private static bool _shown;

    /// <summary>
    /// The flag is static and outlives an instance, so the registered reset is what puts it back to
    /// false.
    /// </summary>
    static ListsDemoScript() => StaticResets.Register("Desktop.ListsDemoScript", () => _shown = false);

    /// <summary>The three panels are up and laid out.</summary>
    public static bool Shown => _shown;

    public ContentListWindow? ContentList { get; private set; }

    public ParticipantListWindow? Participants { get; private set; }

    /// <summary>
    /// Stays null when no model frame in the space carries a layer panel; Run then warns and
    /// carries on.
    /// </summary>
    public ModelLayerUi? LayerPanel { get; private set; }

    protected override IEnumerator Run()
    {
        yield return WaitForSpace();
        GiveRoomAmbience();
        var canvas = UIFactory.CreateCanvas("Lists Canvas");
        canvas.SortingOrder = 10;
        if (EventSystem.Current is null) UIFactory.CreateEventSystem();

        var content = ListAssets.BuildContentListWindow(canvas.Transform);
        Place(content, new Vector2(1f, 1f), new Vector2(-12f, -12f), 696f);
        ContentList = content.GetComponent<ContentListWindow>()!;
        var people = ListAssets.BuildParticipantListWindow(canvas.Transform);
        Place(people, new Vector2(0f, 1f), new Vector2(12f, -12f), 110f);
        Participants = people.GetComponent<ParticipantListWindow>()!;
        // The cast gives null for any other kind of matchmaker, and the window then gets no room
        // client.
        Participants.Room = (MatchMakerReference.Implementation as NetworkMatchMaker)?.Client;
        Participants.MatchMaker = MatchMakerReference.Implementation;
        yield return null;
        ContentList.ShowWindow();
        Participants.ShowWindow();

        // The first model frame that has a layer panel among its UI objects wins; frames of other
        // media, or without a panel, are passed over.
        foreach (var frame in FindObjectsByType<ViewerRoot>())
        {
            if (frame.MediaType != ContentType.Model || frame.UIObjects.OfType<ModelLayerUi>().FirstOrDefault() is not { } panel) continue;
            frame.ShowModelLayerUi();
            LayerPanel = panel;
            break;
        }
        if (LayerPanel is null) Log.Warning("[Desktop] the demo space has no model with a layer panel");
        // The lists fit their sections over two frame ends; a few more and everything has drawn.
        for (int i = 0; i < 8; i++) yield return null;
        // Children that are no section, or are already destroyed, are left out; a section titled
        // "Models" with three entries reads "Models (3)".
        var sections = ContentList.ListParent!.Children.Select(c => c.SceneObject.GetComponent<Talven.UI.Lists.SectionListEntry>())
            .Where(s => s is not null && !s.IsDestroyed).Select(s => s!.TitleText + " (" + s!.Children.Count + ")");
        Log.Info("[Desktop] lists shown: sections " + string.Join(", ", sections) + "; participants "
                 + string.Join(", ", Participants.Entries.Select(e => e.NameText?.Text)) + "; layers "
                 + string.Join(", ", LayerPanel?.Buttons.Values.Select(b => b.Description?.Text) ?? Array.Empty<string>())
                 + (LayerPanel is { IsPanelActive: true, IsPinned: true } ? " pinned to the edit menu" : ""));
        // Set even when no layer panel was found, so a reader of Shown must still check LayerPanel
        // for null.
        _shown = true;
    }

    /// <summary>The seeded room has no sound of its own: a silent ambience source gives it environment audio to set.</summary>
    private static void GiveRoomAmbience()
    {
        var audio = EnvironmentSettingsManager.Instance;
        var roots = ContentSpaceManager.ExistingInstance?.GetEnvironmentRootObjects() ?? new List<SceneObject>();
        var ambience = new SceneObject("Room Ambience");
        // Parented under the first root so that a search of the roots below can reach it; with no
        // roots, the ambience object itself is handed over as the only root.
        if (roots.Count > 0) ambience.Transform.SetParent(roots[0].Transform, false);
        ambience.AddComponent<AudioSource>().Volume = 0.5f;
        audio.FindEnvironmentAudioSources(roots.Count > 0 ? roots : new List<SceneObject> { ambience });
    }

    /// <summary>
    /// The same corner is passed three times, so the offset is measured from it and must point
    /// inward: (1, 1) with (-12, -12) leaves a 12 unit margin at the top right.
    /// </summary>
    private static void Place(SceneObject window, Vector2 corner, Vector2 offset, float height)
    {
        var rect = window.Rect();
        rect.SetPlacement(corner, corner, corner, offset, new Vector2(ListAssets.WindowWidth, height));
    }
}

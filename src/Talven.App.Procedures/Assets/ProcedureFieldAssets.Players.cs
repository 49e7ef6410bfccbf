using System.Numerics;
using Talven.Content.Viewers.Media;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Editor;

namespace Talven.Assets;

public static partial class ProcedureFieldAssets
{
    /// <summary>The small sound player: play and pause in one place, the seek bar and "m:ss / m:ss" beside them.</summary>
    public static MicroAudioPlayer CreateMicroAudioPlayer(Transform parent, string name = "Micro Audio Player")
    {
        var so = UIObject.Create(name, parent);
        so.Rect().SizeDelta = new Vector2(300f, RowHeight);
        // Wired while inactive: the player takes its controls when it wakes.
        so.SetActive(false);
        so.AddComponent<AudioSource>().PlayOnAwake = false;
        so.AddComponent<CanvasGroup>();
        var play = UIFactory.CreateButton(so.Transform, "Play", "Play Button");
        play.SceneObject.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(56f, RowHeight - 4f));
        var pause = UIFactory.CreateButton(so.Transform, "Pause", "Pause Button");
        pause.SceneObject.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(56f, RowHeight - 4f));
        pause.SceneObject.SetActive(false);
        var bar = UIFactory.CreateSlider<MouseEventsSlider>(so.Transform, "Progress Bar");
        bar.SceneObject.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0f, 0.5f), new Vector2(64f, 0f), new Vector2(-164f, 14f));
        var text = UIFactory.CreateLabel(so.Transform, "0:00 / 0:00", InspectorRowAssets.FontSize - 2f, "Position Of Total");
        text.Alignment = TextAnchor.MiddleRight;
        text.RaycastTarget = false;
        text.Rect().SetPlacement(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(96f, RowHeight));
        var dragInfo = UIObject.Create("Drag Info", so.Transform);
        dragInfo.Rect().SetPlacement(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(60f, 20f));
        var dragText = UIFactory.CreateLabel(dragInfo.Transform, "", InspectorRowAssets.FontSize - 2f, "Drag Info Text");
        dragText.RaycastTarget = false;
        dragInfo.SetActive(false);
        var player = so.AddComponent<MicroAudioPlayer>();
        player._playButton = play;
        player._pauseButton = pause;
        player._progressBar = bar;
        player._positionOfTotalField = text;
        player._dragInfoParent = dragInfo;
        player._dragInfoText = dragText;
        so.SetActive(true);
        return player;
    }
}

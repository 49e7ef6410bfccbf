using Talven.Assets;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Tests.Content.Viewers.Media;
using Talven.Tests.Platform.Video;

namespace Talven.Tests.Procedures.Player;

/// <summary>The procedure video panel, copied from its template as the content cache does, draws its player's picture.</summary>
public sealed class ProcedureVideoPanelTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_panels_picture_shows_the_players_frames_once_prepared_and_each_panel_its_own()
    {
        VideoTestRig.PublishPlatform();
        var template = ProcedurePrefabAssets.VideoViewerTemplate();
        var templatePicture = Picture(template);
        var panel = EngineObject.Instantiate(template);
        var other = EngineObject.Instantiate(template);
        _host.Step();

        var picture = Picture(panel);
        var video = panel.Transform.GetChild(0).SceneObject.GetComponent<AbstractVideoController>()!;
        var rig = new VideoTestRig(video, panel, video.EngineVideoPlayer!, null!);
        rig.Prepare(_host, TestMedia.ColourVideo);
        var texture = video.EngineVideoPlayer!.Texture;
        Assert.NotNull(texture);
        Assert.Same(texture, picture.SharedMaterial!.MainTexture);
        // Untinted, or the picture would stay as dark as the empty panel.
        Assert.Equal(Color.White, picture.SharedMaterial.Color);
        Assert.Equal('R', TestMedia.ColourAt(picture.SharedMaterial.MainTexture));

        video.Play();
        _host.RunUntil(() => video.CurrentTimeInSeconds > 1.3, 5000, "the video to reach its green second");
        Assert.Equal('G', TestMedia.ColourAt(picture.SharedMaterial.MainTexture));

        // The template and the panel that plays nothing keep the empty panel's look.
        Assert.Null(templatePicture.SharedMaterial!.MainTexture);
        Assert.Null(Picture(other).SharedMaterial!.MainTexture);
    }

    private static MeshRenderer Picture(SceneObject viewer) =>
        viewer.Transform.GetChild(1).GetChild(0).SceneObject.GetComponent<MeshRenderer>()!;
}

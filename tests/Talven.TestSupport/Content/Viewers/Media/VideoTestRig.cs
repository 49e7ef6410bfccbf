using Talven.AppState;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Platform.Video;
using Talven.Tests.Platform.Video;

namespace Talven.Tests.Content.Viewers.Media;

/// <summary>A video object with both back ends under one controller, as the viewer template builds it.</summary>
internal sealed record VideoTestRig(AbstractVideoController Controller, SceneObject Root, VideoPlayer Engine, MediaPlayer Plugin)
{
    /// <summary>Builds the object; the platform holder appears afterwards (unless one is there), as at start-up.</summary>
    public static VideoTestRig Make(VideoPlayerOptions option, bool visionOS = false, bool withEngine = true, bool withPlugin = true,
        bool publishPlatform = true)
    {
        var root = new SceneObject("Video");
        // Inactive while its parts are wired, as a template is: the controller wakes with its back ends set.
        root.SetActive(false);
        root.AddComponent<AudioSource>();
        var engineObject = new SceneObject("EnginePlayer");
        engineObject.Transform.SetParent(root.Transform, false);
        engineObject.AddComponent<RawImage>();
        var engine = engineObject.AddComponent<VideoPlayer>();
        var pluginObject = new SceneObject("Plugin");
        pluginObject.Transform.SetParent(root.Transform, false);
        var plugin = pluginObject.AddComponent<MediaPlayer>();
        var controller = root.AddComponent<AbstractVideoController>();
        controller.PreferredPlayer = option;
        if (withEngine) controller.EngineVideoPlayer = engine;
        if (withPlugin) controller.PluginVideoPlayer = plugin;
        root.SetActive(true);
        if (publishPlatform) PublishPlatform(visionOS);
        return new VideoTestRig(controller, root, engine, plugin);
    }

    public static void PublishPlatform(bool visionOS = false)
    {
        if (Talven.Foundation.State.TalvenStateManager.GetSingleton<PlatformState>(true) is null)
        {
            var platform = new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false);
            if (visionOS) platform.IsVisionOS.Set(true);
            platform.Publish(true);
        }
    }

    /// <summary>Opens the media and steps frames until it is prepared.</summary>
    public VideoTestRig Prepare(Talven.Engine.Testing.EngineTestHost host, string path)
    {
        int prepared = 0;
        Controller.URL = path;
        Controller.SetPrepareCompleted(() => prepared++);
        Controller.Prepare();
        host.RunUntil(() => prepared > 0 && Controller.LengthInSeconds > 0, 5000, TestMedia.Decoder, "the video to prepare");
        Assert.Equal(1, prepared);
        Assert.True(Controller.IsPrepared);
        return this;
    }
}

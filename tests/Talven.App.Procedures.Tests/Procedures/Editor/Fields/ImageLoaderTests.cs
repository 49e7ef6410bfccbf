using Talven.Assets;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;
using Talven.Procedures.Editor;

namespace Talven.Tests.Procedures.Editor.Fields;

public sealed class ImageLoaderTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly ImageLoaderAndDisplayer _loader;

    public ImageLoaderTests() => _loader = ProcedureFieldAssets.CreateImageLoader(UIFactory.CreateCanvas().Transform);

    public void Dispose() => _host.Dispose();

    private string Png(string name, int width, int height)
    {
        string path = Path.Combine(_host.DataFolder, name);
        File.WriteAllBytes(path, new Texture2D(width, height).EncodeToPNG());
        return path;
    }

    private void Show(string? path)
    {
        _loader.SetImageToPath(path);
        _host.Wait(_loader.LastLoad);
    }

    [Fact]
    public void A_picture_shows_with_its_aspect_ratio_and_without_the_spinner()
    {
        Show(Png("wide.png", 400, 200));
        Assert.NotNull(_loader.ShownTexture);
        Assert.Equal(2f, _loader._aspectRatioFitter!.AspectRatio);
        Assert.False(_loader._loadingSpinner!.ActiveSelf);
    }

    [Fact]
    public void Of_two_quick_paths_only_the_second_shows_and_the_picture_before_is_freed()
    {
        Show(Png("a.png", 4, 4));
        var shown = _loader.ShownTexture!;
        _loader.SetImageToPath(Png("b.png", 2, 2));
        var superseded = _loader.LastLoad;
        _loader.SetImageToPath(Png("c.png", 8, 2));
        _host.Wait(superseded);
        _host.Wait(_loader.LastLoad);
        _host.Step();
        Assert.Equal(8, _loader.ShownTexture!.Width);
        Assert.Equal(4f, _loader._aspectRatioFitter!.AspectRatio);
        Assert.True(shown.IsDestroyed);
    }

    [Fact]
    public void Asking_again_for_the_same_unchanged_file_lets_the_running_load_finish()
    {
        string path = Png("same.png", 4, 4);
        _loader.SetImageToPath(path);
        var first = _loader.LastLoad;
        _loader.SetImageToPath(path);
        Assert.Same(first, _loader.LastLoad);
        _host.Wait(first);
        Assert.NotNull(_loader.ShownTexture);
    }

    [Fact]
    public void An_overwritten_file_is_loaded_again_for_the_same_path()
    {
        string path = Png("c.png", 4, 4);
        Show(path);
        Show(path);
        var before = _loader.ShownTexture;
        File.WriteAllBytes(path, new Texture2D(6, 3).EncodeToPNG());
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(1));
        Show(path);
        Assert.NotSame(before, _loader.ShownTexture);
        Assert.Equal(6, _loader.ShownTexture!.Width);
    }

    [Fact]
    public void A_deleted_file_clears_the_picture_and_later_shows_no_spinner()
    {
        string path = Png("d.png", 4, 4);
        Show(path);
        File.Delete(path);
        Show(path);
        Assert.Null(_loader.ShownTexture);
        Assert.True(_loader.IsMissing);
        _loader.BeginLoading();
        Assert.False(_loader._loadingSpinner!.ActiveSelf);
    }
}

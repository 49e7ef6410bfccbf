using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Player;
using Talven.Procedures.Runtime;
using Talven.Tests.Procedures.Runtime.Actions;

namespace Talven.Tests.Procedures.Player.Detail;

public sealed class ProcedureStateCacheTests : IDisposable
{
    private readonly MediaActionFixture _f = new();
    private readonly SceneObject _sign;
    private readonly Renderer _renderer;
    private readonly RevertRecord _record;

    public ProcedureStateCacheTests()
    {
        _f.ImageFile("logo", 8, 4);
        _f.ImageFile("flag", 6, 6);
        _f.ImageContent("logo", "logo");
        _f.ImageContent("flag", "flag");
        _sign = _f.Target("Sign");
        _renderer = _sign.GetComponent<Renderer>()!;
        _f.LoadBundles();
        _record = new RevertRecord(_f.Player);
    }

    public void Dispose() => _f.Dispose();

    private ProcedureStateCache Cache => _f.Player.StateCache;

    private void Silent(string fileName) =>
        Assert.Null(new ImageConfigurationHandler(new ImageConfigurationAction { Target = "Sign", FileName = fileName }).SilentExecute(_f.Player, _record, 1f));

    private MaterialState State()
    {
        Cache.GetMaterialState("Sign", _sign, 0, out var state);
        return state;
    }

    private void ApplyAndLoad()
    {
        _f.Host.Wait(Cache.ApplyAllStates(_f.Player));
        _f.Host.RunUntil(() => State().LoadTokenSource is null, 600, "the image load");
    }

    // The test runner runs the method under its own context, where the load's answer would land on the pool
    // (at once, when a busy machine reads the file before the await); a frame makes the engine's current, so
    // the answer waits for a frame as it does in the program.
    private void MakeEngineContextCurrent() => _f.Host.Step();

    private Texture? Shown => _renderer.SharedMaterial?.MainTexture;

    [Fact]
    public void Two_image_actions_in_one_move_load_only_the_last_image()
    {
        Silent("logo");
        Silent("flag");
        Assert.Null(Shown); // nothing loads on the way
        MakeEngineContextCurrent();
        // Read before any frame: the load is a routine of frames and may end in the first.
        Assert.True(Cache.ApplyAllStates(_f.Player).IsCompleted);
        Assert.Equal("flag", State().LoadingTextureFileName);
        _f.Host.RunUntil(() => State().LoadTokenSource is null, 600);
        Assert.Equal(6, Shown!.Width);
        Assert.Equal(0, State().WaitingTextureCount);
    }

    [Fact]
    public void Back_within_two_seconds_reuses_the_texture_and_a_texture_not_wanted_again_goes_after_them()
    {
        Silent("logo");
        ApplyAndLoad();
        var logo = Shown!;
        Silent("flag");
        ApplyAndLoad();
        var flag = Shown!;
        Assert.Equal(1, State().WaitingTextureCount);

        Silent("logo");
        _f.Host.Wait(Cache.ApplyAllStates(_f.Player));
        Assert.Same(logo, Shown); // at once, no load
        Assert.Null(State().LoadTokenSource);

        _f.Host.RunUntil(() => flag.IsDestroyed, 20000, "the replaced texture to go");
        Assert.False(logo.IsDestroyed);
        Assert.Equal(0, State().WaitingTextureCount);
    }

    [Fact]
    public void Original_puts_the_first_material_back_and_the_loaded_texture_goes_later()
    {
        var original = _f.Player.ReferenceManager.GetOriginalMaterial("Sign")!.Materials[0];
        Silent("logo");
        ApplyAndLoad();
        var logo = Shown!;

        Silent(ImageController.OriginalMaterialCodeName);
        _f.Host.Wait(Cache.ApplyAllStates(_f.Player));
        Assert.Same(original, _renderer.SharedMaterial);
        Assert.False(logo.IsDestroyed);
        _f.Host.RunUntil(() => logo.IsDestroyed, 20000, "the replaced texture to go");
    }

    [Fact]
    public void Asking_for_the_image_that_is_loading_starts_no_second_load()
    {
        Silent("logo");
        MakeEngineContextCurrent();
        Assert.True(Cache.ApplyAllStates(_f.Player).IsCompleted);
        // Still loading, or (a read the pool finished before the routine first looked) loaded within the ask.
        var loading = State().LoadTokenSource;
        var shown = Shown;
        Assert.True(loading is not null || shown is not null);
        Assert.True(Cache.ApplyAllStates(_f.Player).IsCompleted);
        // Either way the second ask starts nothing: the same load runs, or the same texture stays.
        Assert.Same(loading, State().LoadTokenSource);
        Assert.Same(shown, Shown);
        _f.Host.RunUntil(() => State().LoadTokenSource is null, 600);
    }

    [Fact]
    public void Rolling_the_record_back_puts_the_old_material_and_name_back()
    {
        var before = _renderer.SharedMaterial!;
        Silent("logo");
        Assert.Equal("logo", State().TextureName);
        Assert.Equal(ImageController.UnlitShaderName, _renderer.SharedMaterial!.Shader.Name);
        _record.Rollback();
        // The renderer's own copy of the material it had, under the same name.
        Assert.Equal((before.Name, before.Shader), (_renderer.SharedMaterial!.Name, _renderer.SharedMaterial.Shader));
        Assert.Null(State().TextureName);
    }

    [Fact]
    public void A_state_whose_object_is_gone_is_dropped_and_the_others_still_apply()
    {
        var other = _f.Target("Other");
        Silent("logo");
        new ImageConfigurationHandler(new ImageConfigurationAction { Target = "Other", FileName = "flag" }).SilentExecute(_f.Player, _record, 1f);
        EngineObject.DestroyImmediate(other);
        Assert.Equal(2, Cache.MaterialStateCount);

        ApplyAndLoad();
        Assert.Equal(1, Cache.MaterialStateCount);
        Assert.Equal(8, Shown!.Width);
    }

    [Fact]
    public void An_image_the_bundles_lack_warns_and_keeps_what_shows()
    {
        _f.ImageContent("ghost", "ghost");
        Silent("ghost");
        _f.Host.Wait(Cache.ApplyAllStates(_f.Player));
        Assert.Contains("[MaterialState] Could not find image with name: ghost", _f.Log.Warnings);
    }

    [Fact]
    public void Clearing_cancels_a_running_load_so_nothing_lands_after_a_reset()
    {
        Silent("logo");
        MakeEngineContextCurrent();
        // Before any frame, so the load surely still runs.
        Assert.True(Cache.ApplyAllStates(_f.Player).IsCompleted);
        var state = State();
        var loading = state.LoadTokenSource!;
        Cache.Clear();
        Assert.True(loading.IsCancellationRequested);
        _f.Host.Step(30);
        Assert.Null(state.LoadedTexture);
        Assert.Equal(0, Cache.MaterialStateCount);
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData("", 0)]
    [InlineData("S#greeting", 1)]
    public void A_guidance_name_is_recorded_only_when_given(string? name, int reverts)
    {
        Cache.SetGuidance(_f.Player, "S#first", _record);
        _record.RollbackActions.Clear();
        Cache.SetGuidance(_f.Player, name, _record);
        Assert.Equal(reverts, _record.RollbackActions.Count);
        _record.Rollback();
        Cache.GetGuidance(out var guidance);
        Assert.Equal("S#first", guidance.GuidanceName);
    }
}

/*
 * Exercises engine helpers inside a live test host: object and audio pools, collider fitting,
 * floor raycasts, a projection plane, click detection and platform checks. xUnit builds a new
 * instance of the class for each test case, so every case starts with its own host and log
 * capture. MakePool, Audio and Floor build the scenes, and tests whose result depends on time then
 * advance frames through the host. Several helpers read static state such as Resources, Input and
 * Application, which the tests set before the call they check.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;
using Talven.Foundation.Util;
using UtilPlatform = Talven.Foundation.Util.Platform;

namespace Talven.Tests.Foundation.Util;

public class EngineHelperTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly LogCapture _log = new(reset: false);

    /// <summary>
    /// Teardown runs in the reverse of field initialisation: the log capture was created after the
    /// host, so it goes first.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    private static SceneObject Template(string name)
    {
        var t = SceneObject.CreateTemplate(name);
        return t;
    }

    /// <summary>
    /// The object stays inactive while the component is added and its fields are set, because the
    /// pool fills when it wakes. Activating it earlier would fill it from an amount and templates
    /// that are not yet assigned.
    /// </summary>
    private static ObjectPool MakePool(int amount, params SceneObject[] templates)
    {
        var so = new SceneObject("Pool");
        so.SetActive(false);
        var pool = so.AddComponent<ObjectPool>();
        pool._amount = amount;
        pool._templates = templates;
        so.SetActive(true);
        return pool;
    }

    [Fact]
    public void Pools_fill_on_creation_and_hand_out_first_in_first_out()
    {
        var template = Template("Item");
        var empty = MakePool(0, template);
        Assert.Empty(empty.Pool);
        // A pool with nothing in stock still serves a request by making an object from its
        // template; it arrives active and without a parent.
        var first = empty.GetGameObjectFromPool(true);
        Assert.True(first.ActiveSelf);
        Assert.Null(first.Transform.Parent);

        var pool = MakePool(2, template);
        Assert.Equal(2, pool.Pool.Count);
        Assert.All(pool.Pool, o => { Assert.False(o.ActiveSelf); Assert.Same(pool.Transform, o.Transform.Parent); });

        var a = pool.GetGameObjectFromPool(false);
        var b = pool.GetGameObjectFromPool(true);
        // The position is set while the object is out and must survive the return, so going back
        // to the pool may not move it in world space.
        a.Transform.Position = new Vector3(3, 0, 0);
        // b goes back before a, so b must come out first: the order of return counts, not the
        // order of creation.
        pool.ReturnGameObjectToPool(b);
        pool.ReturnGameObjectToPool(a);
        Assert.Equal(new Vector3(3, 0, 0), a.Transform.Position);
        Assert.Same(b, pool.GetGameObjectFromPool(true));
        Assert.Same(a, pool.GetGameObjectFromPool(true));
        // With no stock and no templates there is nothing to create from, so the request throws
        // instead of giving null.
        Assert.Throws<InvalidOperationException>(() => MakePool(0).GetGameObjectFromPool(true));
    }

    /// <summary>
    /// Registers the mixer and the pool template before adding the manager, because the manager
    /// looks up the mixer as soon as it is created. The pool holds a single source with volume 0.5,
    /// so tests can see whether that source is out and whether a call changed its volume.
    /// </summary>
    private static (AudioMixer Mixer, AudioManagerBase Manager) Audio()
    {
        var mixer = new AudioMixer("TarnwickMixer");
        mixer.GetOrCreateGroup("Master/Effects");
        Resources.Register("TarnwickMixer", mixer);
        var sourceTemplate = SceneObject.CreateTemplate("Source");
        var templateSource = sourceTemplate.AddComponent<AudioSource>();
        templateSource.PlayOnAwake = false;
        templateSource.Volume = 0.5f;
        Resources.RegisterTemplate("AudioSourcePool", () =>
        {
            var t = SceneObject.CreateTemplate("AudioSourcePool");
            var pool = t.AddComponent<AudioSourcePool>();
            pool._amount = 1;
            pool._templates = new[] { sourceTemplate };
            return t;
        });
        var manager = new SceneObject("Audio").AddComponent<AudioManagerBase>();
        return (mixer, manager);
    }

    [Fact]
    public void Clips_play_on_mixer_groups_and_come_back_to_the_pool()
    {
        var (mixer, manager) = Audio();
        Assert.Contains(_log.Infos, l => l.StartsWith("Loaded AudioMixer with the following groups: "));
        var clip = AudioClip.Create("beep", 4410, 1, 44100); // 0.1 s

        // The short name "Effects" has to resolve to the group whose full path is
        // "Master/Effects".
        var source = manager.PlayClip(clip, new Vector3(1, 2, 3), "Effects", false);
        Assert.True(source.IsPlaying);
        Assert.Equal("Master/Effects", source.OutputAudioMixerGroup!.Path);
        Assert.Equal(new Vector3(1, 2, 3), source.Transform.Position);
        Assert.Equal(0.5f, source.Volume); // the world form keeps the pooled volume
        var pool = manager.Pool;
        // The only pooled source is now playing, so the pool is empty until the clip ends.
        Assert.Empty(pool.Pool);

        _host.RunUntil(() => pool.Pool.Count == 1, 60, "the source returns to the pool");
        Assert.False(source.SceneObject.ActiveSelf);

        var parent = new SceneObject("Speaker");
        parent.Transform.Position = new Vector3(0, 5, 0);
        // The transform form reuses the same source but sets its volume to 1 and takes the
        // position of the given transform, unlike the world form above.
        var again = manager.PlayClip(clip, parent.Transform, "Master", true)!;
        Assert.Same(source, again);
        Assert.Equal(1f, again.Volume);
        Assert.Equal(new Vector3(0, 5, 0), again.Transform.Position);
        // 30 frames at 1/60 s are 0.5 s, five times the clip's length, so a source that did not
        // loop would already have come back.
        _host.Step(30);
        Assert.Empty(pool.Pool); // looping stays out

        // A null clip gives null and no exception.
        Assert.Null(manager.PlayClip(null, parent.Transform, "Master", false));
    }

    /// <summary>
    /// Both PlayClip forms take a source from the pool and then fail on the group name. Equal
    /// counts before and after show that the source was handed back before the exception left the
    /// method; otherwise each bad name would drain the pool by one.
    /// </summary>
    [Fact]
    public void An_unknown_group_gives_the_pooled_object_back_then_fails()
    {
        var (_, manager) = Audio();
        var clip = AudioClip.Create("beep", 4410, 1, 44100);
        var pool = manager.Pool;
        int before = pool.Pool.Count;
        Assert.Throws<IndexOutOfRangeException>(() => manager.PlayClip(clip, Vector3.Zero, "Voices", false));
        Assert.Equal(before, pool.Pool.Count);
        Assert.Throws<IndexOutOfRangeException>(() => manager.PlayClip(clip, new SceneObject("P").Transform, "Voices", false));
        Assert.Equal(before, pool.Pool.Count);
    }

    /// <summary>
    /// Audio() is deliberately not called, so no mixer is registered when the manager wakes. The
    /// logged message starts with the name of the manager's own object.
    /// </summary>
    [Fact]
    public void A_missing_mixer_is_logged()
    {
        new SceneObject("Speakers").AddComponent<AudioManagerBase>();
        Assert.Contains("Speakers failed to load the TarnwickMixer from resources", _log.Errors);
    }

    [Fact]
    public void Box_colliders_fit_bounds_and_rects()
    {
        var content = new SceneObject("Content");
        content.Transform.LocalRotation = Mathx.AngleAxis(30, Vector3.UnitY);
        var holder = new SceneObject("Holder");
        holder.Transform.Position = new Vector3(1, 0, 0);
        var cube = Primitives.Create(PrimitiveType.Cube);
        cube.Transform.SetParent(holder.Transform, false);
        cube.Transform.LocalPosition = new Vector3(0, 2, 0);
        cube.Transform.LocalScale = new Vector3(2, 1, 1);

        // The box is expressed in the holder's space: the cube's world centre (1, 2, 0) less the
        // holder's position (1, 0, 0) gives (0, 2, 0). The call also resets the content's 30
        // degree rotation to identity, which callers must expect.
        ColliderUtilities.AddBoxColliderAroundBounds(content, holder);
        Assert.Equal(Quaternion.Identity, content.Transform.LocalRotation);
        var box = holder.GetComponent<BoxCollider>()!;
        Assert.Equal(new Vector3(0, 2, 0), box.Center);
        Assert.Equal(new Vector3(2, 1, 1), box.Size);

        var direct = ColliderUtilities.AddBoxColliderAroundBounds(new SceneObject("X"), new Bounds(new Vector3(1, 1, 1), new Vector3(4, 2, 2)));
        Assert.Equal(new Vector3(1, 1, 1), direct.Center);
        Assert.Equal(new Vector3(4, 2, 2), direct.Size);

        var panel = SceneObject.CreateWithTransform<RectTransform>("Panel");
        ((RectTransform)panel.Transform).SizeDelta = new Vector2(300, 200);
        // Width and height come from the rect, and the second argument becomes the box's depth.
        ColliderUtilities.AddColliderToCanvas((RectTransform)panel.Transform, 0.01f);
        Assert.Equal(new Vector3(300, 200, 0.01f), panel.GetComponent<BoxCollider>()!.Size);

        // The centre is local: the holder stands at x = 1, yet x comes back as 0. A null collider
        // and a mesh collider without a mesh both give zero.
        Assert.Equal(new Vector3(0, 2, 0), ColliderUtilities.GetColliderCenter(box));
        Assert.Equal(Vector3.Zero, ColliderUtilities.GetColliderCenter(null));
        var mesh = new SceneObject("M").AddComponent<MeshCollider>();
        Assert.Equal(Vector3.Zero, ColliderUtilities.GetColliderCenter(mesh));
        // The vertices span 0 to 2 in x and 0 to 4 in y, so the middle of their bounds is (1, 2,
        // 0).
        mesh.SetMesh(new[] { new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(0, 4, 0) }, new[] { 0, 1, 2 });
        Assert.Equal(new Vector3(1, 2, 0), ColliderUtilities.GetColliderCenter(mesh));
    }

    /// <summary>
    /// Builds a slab 0.1 thick whose centre lies 0.05 below the given height, so its top face is
    /// exactly at that height.
    /// </summary>
    private static void Floor(float x, float height, float size = 0.4f)
    {
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(x, height - 0.05f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(size, 0.1f, size);
    }

    /// <summary>
    /// One floor lies under the start point at height 0, another 0.3 lower at x = 1. With a minimum
    /// increase of 0 the lower floor wins; with 0.5 its extra drop of 0.3 is too small, so the
    /// result stays at 0.
    /// </summary>
    [Theory]
    [InlineData(0f, -0.3f)]
    [InlineData(0.5f, 0f)]
    public void Lowest_floor_point_around_a_position(float minIncrease, float expectedY)
    {
        Floor(0, 0);
        Floor(1, -0.3f);
        _host.Step();
        Assert.True(RaycastingUtil.RaycastToLowestPoint(new Vector3(0, 1, 0), out var lowest, 1.25f, 0.5f, 10, minIncrease));
        Assert.Equal(expectedY, lowest.Y, 3);
    }

    [Fact]
    public void Lowest_point_without_hits_or_radius()
    {
        Assert.False(RaycastingUtil.RaycastToLowestPoint(Vector3.Zero, out var p, 1.25f, 0.5f, 10, 0));
        // Without a hit the out value is positive infinity in all three components, so callers
        // must check the returned flag before using the point.
        Assert.Equal(new Vector3(float.PositiveInfinity), p);
        // A negative radius just finds nothing, while a zero in the next argument throws.
        Assert.False(RaycastingUtil.RaycastToLowestPoint(Vector3.Zero, out _, -1, 0.5f, 10, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => RaycastingUtil.RaycastToLowestPoint(Vector3.Zero, out _, 1, 0, 10, 0));
    }

    [Fact]
    public void Projection_plane_measures_the_offset_along_its_normal()
    {
        var plane = new ProjectionPlane(new Vector3(0, 1, 0), new Vector3(0, 2, 0));
        Assert.Equal(new Vector3(0, 1, 0), plane.Normal);
        // The offset is measured from the first constructor argument: 3 - 1 = 2 along the normal,
        // so x = 5 and z = 7 have no effect.
        Assert.Equal(new Vector3(0, 2, 0), plane.GetProjectionVector(new Vector3(5, 3, 7)));
        // A second argument this close to zero gives a zero normal, and every projection on it is
        // then zero too.
        var flat = new ProjectionPlane(Vector3.Zero, new Vector3(0, 0.000001f, 0));
        Assert.Equal(Vector3.Zero, flat.Normal);
        Assert.Equal(Vector3.Zero, flat.GetProjectionVector(new Vector3(1, 2, 3)));
    }

    /// <summary>
    /// 6 frames are 0.1 s and 18 are 0.3 s, so the time limit lies between those two, and the
    /// movement limit lies between 5 and 12. The last two cases each break only one of the limits.
    /// </summary>
    [Theory]
    [InlineData(6, 5f, true)]
    [InlineData(18, 5f, false)]
    [InlineData(6, 12f, false)]
    public void A_quick_short_press_is_a_click(int framesHeld, float moved, bool click)
    {
        var input = InputUtil.Instance;
        var starts = new List<Vector2>();
        var clicks = new List<Vector2>();
        input.OnClickStart += starts.Add;
        input.OnClick += clicks.Add;
        _host.Step();

        Input.MoveMouse(new Vector2(100, 100));
        Input.PressMouseButton(0);
        _host.Step();
        Assert.Equal(new[] { new Vector2(100, 100) }, starts);
        // The state reads 0 in the frame of the press, 1 or 2 while held and 3 in the frame of the
        // release.
        Assert.Equal(0, InputUtil.GetInputState(0));
        Assert.True(InputUtil.IsAnyInputDown());
        // The step after the press already counted as one held frame, hence the minus one.
        _host.Step(framesHeld - 1); // 1/60 s a frame
        Assert.Contains(InputUtil.GetInputState(0), new[] { 1, 2 });
        Assert.Equal(new[] { new Vector2(100, 100) }, InputUtil.GetInputPositions());
        // The move and the release fall in the same frame, so the distance must be taken from the
        // release position, not from the last held frame.
        Input.MoveMouse(new Vector2(100 + moved, 100));
        Input.ReleaseMouseButton(0);
        _host.Step();
        Assert.Equal(3, InputUtil.GetInputState(0));
        Assert.Equal(click ? 1 : 0, clicks.Count);
        _host.Step();
        Assert.Equal(4, InputUtil.GetInputState(1));
        Assert.Empty(InputUtil.GetInputPositions());
        Assert.False(InputUtil.IsAnyInputDown());
    }

    /// <summary>
    /// The helpers read the static Application values on each call, so changing them between
    /// assertions is enough. On an iPhone the memory limit lies between 3000 and 4000 MB.
    /// </summary>
    [Fact]
    public void Device_checks()
    {
        Application.Platform = RuntimePlatform.IPhonePlayer;
        Application.SystemMemorySizeMB = 3000;
        Assert.True(UtilPlatform.IsLowEndDevice());
        Application.SystemMemorySizeMB = 4000;
        Assert.False(UtilPlatform.IsLowEndDevice());
        Application.Platform = RuntimePlatform.OSXEditor;
        Assert.True(UtilPlatform.IsMac());
        Assert.False(UtilPlatform.IsLowEndDevice());
        Application.GraphicsApi = "Direct3D12";
        Assert.True(UtilPlatform.IsDirectX());
        Application.GraphicsApi = "OpenGLCore";
        Assert.False(UtilPlatform.IsDirectX());
        OpenUrlHelper.OpenUrl("https://example.org/help");
        Assert.Equal("https://example.org/help", Application.LastOpenedUrl);
    }
}

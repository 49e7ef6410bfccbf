using System.Numerics;
using Talven.Assets;
using Talven.Drawing;
using Talven.Engine;
using Talven.Multiplayer.Players;
using Talven.Tests.Foundation.Runtime;
using Talven.UI.Tools;

namespace Talven.Tests.Drawing;

/// <summary>The desktop's laser on the mouse ray, before a wall 3 m ahead of the camera.</summary>
public class DesktopLaserDriverTests : RuntimeTestBase
{
    private const float WallFace = 2.95f;
    private readonly Camera _camera;
    private readonly DecoupledAvatar _avatar;
    private readonly SceneObject _wall;
    private Vector2 _pointer;

    public DesktopLaserDriverTests()
    {
        _camera = new SceneObject("Camera").AddComponent<Camera>();
        _camera.Transform.Position = new Vector3(0f, 1.6f, 0f);
        _camera.Transform.LookAt(new Vector3(0f, 1.6f, 1f));
        _wall = new SceneObject("Wall");
        _wall.Transform.Position = new Vector3(0f, 1.6f, 3f);
        _wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 10f, 0.1f);
        _avatar = new SceneObject("Local Avatar").AddComponent<DecoupledAvatar>();
    }

    private (DesktopLaserDriver Driver, LaserPointerVisuals Visuals) Laser()
    {
        var laser = EngineObject.Instantiate(ToolAssets.BuildNetworkedLaser());
        var visuals = laser.GetComponent<LaserPointerVisuals>()!;
        visuals.SetBeamActive(true);
        var driver = laser.AddComponent<DesktopLaserDriver>();
        driver._camera = _camera;
        driver._avatar = _avatar;
        driver.PointerSource = () => _pointer;
        return (driver, visuals);
    }

    private void PointAt(Vector3 world)
    {
        var p = _camera.WorldToScreenPoint(world);
        _pointer = new Vector2(p.X, p.Y);
    }

    // An item, a space's wall and floor, a drawing board.
    public static TheoryData<float, float, string?> Spots() => new()
    {
        { 0f, 1.6f, null },
        { 0.8f, 2.1f, ProjectLayers.TeleportBlocking },
        { -1.2f, 1.1f, ProjectLayers.TeleportSurface },
        { 0.3f, 1.3f, ProjectLayers.Drawable },
    };

    [Theory]
    [MemberData(nameof(Spots))]
    public void The_beam_leaves_the_hand_below_right_of_the_eye_and_ends_on_the_surface_under_the_mouse(float x, float y, string? layer)
    {
        if (layer is not null) _wall.Layer = ProjectLayers.Get(layer);
        var spot = new Vector3(x, y, WallFace);
        PointAt(spot);
        var (driver, visuals) = Laser();
        Host.Step(3);

        var hand = _camera.Transform.Position + Vector3.Transform(DesktopLaserDriver.HandOffset, _camera.Transform.Rotation);
        Assert.True(Vector3.Distance(hand, driver.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Distance(spot, visuals._reticle!.Position) < 0.01f, "reticle at " + visuals._reticle.Position);
    }

    [Fact]
    public void Pointing_away_from_everything_keeps_the_depth_of_the_last_hit_along_the_mouse_ray()
    {
        PointAt(new Vector3(0f, 1.6f, WallFace));
        var (driver, _) = Laser();
        Host.Step(2);
        // Straight up, where nothing stands: the laser aims at the point as far along the mouse ray as the wall was.
        _camera.Transform.LookAt(new Vector3(0f, 2.6f, 0.01f));
        _pointer = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
        Host.Step(2);

        var ray = _camera.ScreenPointToRay(_pointer);
        var aimed = ray.Origin + Vector3.Normalize(ray.Direction) * WallFace;
        var forward = Vector3.Normalize(aimed - driver.Transform.Position);
        Assert.True(Vector3.Dot(forward, driver.Transform.Forward) > 0.9999f, "forward " + driver.Transform.Forward + " aimed " + forward);
    }

    [Fact]
    public void The_local_avatar_sends_the_laser_as_its_right_hand_until_the_laser_is_put_away()
    {
        PointAt(new Vector3(0.5f, 1.8f, WallFace));
        var (driver, _) = Laser();
        Host.Step(2);
        var sent = _avatar.GetTransformValues();
        Assert.Equal(0, (int)(sent.InvalidFlags & InvalidFlagsEnum.RightHand));
        Assert.Equal(driver.Transform.Position, sent.RightHandPosition);
        Assert.Equal(driver.Transform.Rotation, sent.RightHandRotation);

        EngineObject.Destroy(driver.SceneObject);
        Host.Step();
        Assert.NotEqual(0, (int)(_avatar.GetTransformValues().InvalidFlags & InvalidFlagsEnum.RightHand));
    }
}

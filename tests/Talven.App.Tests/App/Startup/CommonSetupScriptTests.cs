using Talven.App.Login;
using Talven.App.Startup;
using Talven.AppState;
using Talven.Content.Loading;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.App.Startup;

public class CommonSetupScriptTests : RuntimeTestBase
{
    private sealed class RecordingRoot : CommonSetupScript
    {
        public int Setups;
        public bool UserStateAtInit;

        protected override void FindSceneReferences()
        {
            Setups++;
            base.FindSceneReferences();
        }

        protected override void InitSceneComponents()
        {
            base.InitSceneComponents();
            UserStateAtInit = TalvenStateManager.GetSingleton<TalvenUserState>(true) is not null;
        }
    }

    private sealed class PerPlatform : Component
    {
    }

    private sealed class RecordingNavigation : Talven.UI.NavigationInputBase
    {
        public CommonSetupScript? Root => _commonSetup;

        public override void SetPlayerPlacement(System.Numerics.Vector3 footPosition, System.Numerics.Vector3 forward) { }
    }

    private static SceneObject Managers()
    {
        var so = new SceneObject("Managers");
        so.AddComponent<ContentSystemManager>();
        so.AddComponent<UserManager>();
        return so;
    }

    private static PlatformSpecificSetup Platform(PlatformState.Type type = PlatformState.Type.PC)
    {
        var so = new SceneObject("Setup");
        so.SetActive(false);
        var setup = so.AddComponent<PlatformSpecificSetup>();
        setup.Configure(type);
        so.SetActive(true);
        return setup;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetupRunsOnceWhetherThePlatformComesBeforeOrAfterTheRoot(bool platformFirst)
    {
        var managers = Managers();
        if (platformFirst) Platform();
        var root = new SceneObject("Root").AddComponent<RecordingRoot>();
        Assert.Same(root, CommonSetupScript.StaticReference);
        if (!platformFirst)
        {
            Assert.Equal(0, root.Setups);
            Platform();
        }
        Host.Step(5);
        Assert.Equal(1, root.Setups);
        Assert.True(root.UserStateAtInit);
        Assert.Same(managers.GetComponent<UserManager>(), root.UserManager);
        Assert.Same(PlatformSpecificSetup.Instance, root.PlatformSpecifics);
        Assert.True(root.ContentSystemManager!.IsStorageInitialized);
        var order = Texts.Where(t => t is "CommonSetupScript awake" or "CommonSetupScript InitSceneComponents").ToList();
        Assert.Equal(new[] { "CommonSetupScript awake", "CommonSetupScript InitSceneComponents" }, order);
    }

    [Fact]
    public void TheScenesNavigationInputIsFoundAndGivenTheRoot()
    {
        var managers = Managers();
        var navigation = managers.AddComponent<RecordingNavigation>();
        Platform();
        var root = new SceneObject("Root").AddComponent<RecordingRoot>();
        Host.Step(5);
        Assert.Same(navigation, root.NavigationInputBase);
        Assert.Same(root, navigation.Root);
    }

    [Theory]
    [InlineData(PlatformState.Type.PC, "2D tools")]
    [InlineData(PlatformState.Type.VR, "VR tools")]
    public void APerPlatformCopyIsChosenByItsParentsName(PlatformState.Type type, string expected)
    {
        Platform(type);
        foreach (var name in new[] { "VR tools", "2D tools" })
        {
            var parent = new SceneObject(name);
            var child = new SceneObject("Copy");
            child.Transform.SetParent(parent.Transform);
            child.AddComponent<PerPlatform>();
            child.SetActive(false);
        }
        var found = CommonSetupScript.FindPlatformSpecificObjectOfType<PerPlatform>();
        Assert.Equal(expected, found!.Transform.Parent!.SceneObject.Name);
    }

    [Fact]
    public void AnIphoneBuildFindsNoCopyAndAMissingTypeIsLogged()
    {
        Application.DeviceModel = "iPhone15,2";
        Platform(PlatformState.Type.iOS);
        Assert.Null(CommonSetupScript.FindPlatformSpecificObjectOfType<PerPlatform>());
        Assert.Contains("No objects of type PerPlatform found.", Texts);
        new SceneObject("2D").AddComponent<PerPlatform>();
        Assert.Null(CommonSetupScript.FindPlatformSpecificObjectOfType<PerPlatform>());
    }

    [Fact]
    public void ParentNamesAreMatchedOrdinallyFromTheObjectItselfUp()
    {
        var root = new SceneObject("Menus VR");
        var child = new SceneObject("Panel 2D");
        child.Transform.SetParent(root.Transform);
        Assert.True(CommonSetupScript.CheckParentNames(child.Transform, "2D"));
        Assert.True(CommonSetupScript.CheckParentNames(child.Transform, "VR"));
        Assert.False(CommonSetupScript.CheckParentNames(child.Transform, "vr"));
        Assert.False(CommonSetupScript.CheckParentNames(root.Transform, "2D"));
    }
}

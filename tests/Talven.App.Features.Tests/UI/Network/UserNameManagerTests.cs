using Talven.AppState;
using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Content.Storage;
using Talven.Engine;
using Talven.UI;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.UI.Network;

public class UserNameManagerTests : EngineTestBase
{
    private sealed class CountingStorage() : StorageManager(Talven.Content.Spaces.Containers.main, _ => Task.FromResult("token"))
    {
        public readonly List<(string Name, OperationPriority Priority)> Sent = new();

        public override void UpdatePlayerUsername(string updatedName, OperationPriority priority, Action onComplete, Action<TalvenHttpError> onError) =>
            Sent.Add((updatedName, priority));
    }

    [Fact]
    public void Before_the_holder_a_new_name_sends_one_request_and_after_it_saves_only_change_the_holder()
    {
        var storage = new CountingStorage();
        try
        {
            var manager = new SceneObject("Names").AddComponent<UserNameManager>();
            manager.Storage = storage;
            manager.Init();
            manager.SaveUserName("");
            manager.SaveUserName("Ada");
            Assert.Equal(new[] { ("Ada", OperationPriority.High) }, storage.Sent);

            var settings = new TalvenBackendUserSettings();
            settings.UserDisplayName.Set("Grace");
            settings.Publish(true);
            Host.Step();
            manager.SaveUserName("Grace");
            manager.SaveUserName("Linus");
            Assert.Equal("Linus", settings.UserDisplayName.Value);
            Assert.Single(storage.Sent);
        }
        finally { storage.Shutdown(); }
    }
}

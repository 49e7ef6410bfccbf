using Talven.Backend.Connection;
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Foundation.Util;
using Talven.Tests.Backend.Http;
using Talven.Tests.Server;
using Env = Talven.Backend.Http.BackendEnvironmentSetup.BackendEnvironment;

namespace Talven.Tests.Backend.Calls;

/// <summary>A connection to the real local server, signed in to the test workspace; the server holds no demo content.</summary>
public abstract class CallsTestBase(ServerFixture fx) : CallsTestBase<ServerFixture>(fx);

/// <summary>A connection to the real local server that <typeparamref name="TServer"/> starts, signed in to the test workspace.</summary>
public abstract class CallsTestBase<TServer> : BackendTestBase, IClassFixture<TServer> where TServer : ServerFixture
{
    protected readonly ServerFixture Fx;
    protected readonly string Url;
    protected readonly BackendConnection Connection;
    protected readonly string Token;

    protected CallsTestBase(TServer fx)
    {
        Fx = fx;
        Url = fx.Server.BaseAddress.ToString().TrimEnd('/');
        BuildSettings.SetOverride(BuildSettings.RequestSigningKeyName, ServerFixture.HmacKey);
        BackendSettings.SetServerUrl(Env.Localhost, Url);
        var setup = PlaceEnvironment(Env.Localhost);
        setup.Endpoints!.Endpoints.Set(new BackendEndpoints { StorageUrl = Url, TipsAndTricksUrl = Url, IdentityServerUrl = Url });
        Token = Host.Wait(Task.Run(() => fx.LoginAsync())).access_token;
        Connection = new BackendConnection(3, 5, 5, _ => Task.FromResult(Token));
        Connection.SetWorkspace(ServerFixture.Workspace);
    }

    /// <summary>Runs a call on the main thread and steps frames until it ends.</summary>
    protected T Call<T>(Func<Task<T>> work)
    {
        T result = default!;
        Host.Wait(EngineLoop.RunOnMainThread(async () => result = await work()));
        return result;
    }

    protected void Call(Func<Task> work) => Host.Wait(EngineLoop.RunOnMainThread(work));

    /// <summary>Starts a callback-form call on the main thread and steps until one callback ran; gives the outcome.</summary>
    protected (T? Value, TalvenHttpError? Error, int Calls) Callbacks<T>(Action<Action<T>, Action<TalvenHttpError>> start)
    {
        T? value = default;
        TalvenHttpError? error = null;
        int calls = 0;
        int mainThread = -1;
        Host.Wait(EngineLoop.RunOnMainThread(() =>
        {
            mainThread = Environment.CurrentManagedThreadId;
            start(v => { Assert.Equal(mainThread, Environment.CurrentManagedThreadId); value = v; calls++; },
                e => { Assert.Equal(mainThread, Environment.CurrentManagedThreadId); error = e; calls++; });
            return Task.CompletedTask;
        }));
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (calls == 0 && DateTime.UtcNow < deadline)
        {
            Host.Step();
            Thread.Sleep(1);
        }
        Host.Step(3);
        return (value, error, calls);
    }

    public override void Dispose()
    {
        Connection.Shutdown();
        base.Dispose();
    }
}

using System.Net;
using Talven.Foundation.State;

namespace Talven.Backend.Http;

public enum SimErrorMode
{
    Off = 0,
    Error = 1,
    Timeout = 2,
}

/// <summary>Simulated failures of backend requests, for testers; the request queue asks it before each request.</summary>
public class SimErrorState : StateHolder<SimErrorState>
{
    public interface ICallbackHandler
    {
        void ClearCache();
    }

    public ICallbackHandler? CallbackHandler;

    public StateField<SimErrorMode> SimErrorMode = new(Http.SimErrorMode.Off);
    public StateField<int> FailAfterCalls = new(0);
    public StateField<int> CountDownToFail = new(0);
    public StateField<bool> SimulateCacheMiss = new(false);
    public StateField<HttpStatusCode> ErrorCode = new(HttpStatusCode.NotFound);
    public StateField<string> ErrorPhrase = new("Simulated error");

    /// <summary>Counts one call down; true once the countdown is below 1.</summary>
    public bool DoCountdown()
    {
        if (CountDownToFail.Value > 0) CountDownToFail.Set(CountDownToFail.Value - 1);
        return CountDownToFail.Value < 1;
    }

    public bool TestIfCallShouldError() => SimErrorMode.Value == Http.SimErrorMode.Error && DoCountdown();

    public bool TestIfCallShouldTimeout() => SimErrorMode.Value == Http.SimErrorMode.Timeout && DoCountdown();
}

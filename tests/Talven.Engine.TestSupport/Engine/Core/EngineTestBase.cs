using Talven.Engine.Testing;

namespace Talven.Tests.Engine.Core;

public abstract class EngineTestBase : IDisposable
{
    protected EngineTestBase()
    {
        Host = new EngineTestHost();
        Recorder.Journal.Clear();
    }

    protected EngineTestHost Host { get; }

    public virtual void Dispose() => Host.Dispose();
}

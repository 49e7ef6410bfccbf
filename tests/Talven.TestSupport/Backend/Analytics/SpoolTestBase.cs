/*
 * Base for tests of the analytics spool: it starts the manager against a chosen server address and
 * records each finished upload. The start methods configure the spool, subscribe to its upload
 * event and only then add the manager; the upload properties read what the event stored, under the
 * same lock. The wait helpers step the engine host themselves, because nothing else advances its
 * frames while a test waits.
 */
using Talven.Backend.Analytics;
using Talven.Backend.Http;
using Talven.Engine;
using Talven.Tests.Backend.Http;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Backend.Analytics;

/// <summary>Starts the analytics spool of one test against a given server address.</summary>
public abstract class SpoolTestBase : BackendTestBase
{
    private readonly List<(bool Success, bool Deleted)> _uploads = new();
    private readonly object _gate = new();

    protected string SpoolFolder => Path.Combine(Host.DataFolder, AnalyticsManager._analyticsFolderName);

    protected int UploadCount
    {
        get
        {
            lock (_gate) return _uploads.Count;
        }
    }

    protected (bool Success, bool Deleted) LastUpload
    {
        get
        {
            // Throws when nothing has been recorded yet, so wait for an upload first.
            lock (_gate) return _uploads[^1];
        }
    }

    /// <summary>
    /// The folder may not exist yet, which counts as having no files.
    /// </summary>
    protected string[] SpoolFiles => Directory.Exists(SpoolFolder) ? Directory.GetFiles(SpoolFolder) : Array.Empty<string>();

    /// <summary>Points Localhost at the server, places the environment and the manager and waits for the start-up upload.</summary>
    protected AnalyticsManager StartSpool(string serverUrl, int idleMillis = 150, double uploadTimeoutSeconds = 10, TimeProvider? clock = null)
    {
        var manager = StartSpoolWithoutWaiting(serverUrl, idleMillis, uploadTimeoutSeconds, clock);
        Host.Wait(manager.Started);
        return manager;
    }

    /// <summary>As <see cref="StartSpool"/>, but returns once the manager has started, before its start-up upload.</summary>
    protected AnalyticsManager StartSpoolWithoutWaiting(string serverUrl, int idleMillis = 150, double uploadTimeoutSeconds = 10, TimeProvider? clock = null)
    {
        // The address is set before the environment is placed, so the environment never comes up
        // with an older one.
        BackendSettings.SetServerUrl(BackendEnvironmentSetup.BackendEnvironment.Localhost, serverUrl);
        PlaceEnvironment(BackendEnvironmentSetup.BackendEnvironment.Localhost);
        var spool = AnalyticsManager.Spool;
        spool.IdleUploadTimeMillis = idleMillis;
        spool.Clock = clock ?? TimeProvider.System;
        spool.UploadTimeout = MachineLoad.Scale(TimeSpan.FromSeconds(uploadTimeoutSeconds));
        // Subscribed before the manager exists, so the start-up upload is counted too. A test that
        // waits for a later one must include it in its count.
        spool.UploadFinished += (success, deleted) =>
        {
            lock (_gate) _uploads.Add((success, deleted));
        };
        var manager = new SceneObject("Analytics").AddComponent<AnalyticsManager>();
        Host.Step();
        return manager;
    }

    protected void WaitForUploads(int count, int timeoutMs = 20000)
    {
        var deadline = DateTime.UtcNow + MachineLoad.Scale(TimeSpan.FromMilliseconds(timeoutMs));
        // Waits for at least this many uploads since the start, not for this many new ones.
        while (UploadCount < count)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"Expected {count} uploads, saw {UploadCount}.");
            Host.Step();
            Thread.Sleep(5);
        }
    }

    protected void WaitUntil(Func<bool> condition, int timeoutMs = 20000)
    {
        var deadline = DateTime.UtcNow + MachineLoad.Scale(TimeSpan.FromMilliseconds(timeoutMs));
        // The condition is tested before the deadline, so one that already holds returns without
        // stepping a frame.
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The condition did not hold in time.");
            Host.Step();
            Thread.Sleep(5);
        }
    }

    /// <summary>Writes a spool file as an earlier run would have left it.</summary>
    protected string PlaceSpoolFile(string json)
    {
        // Creates the folder itself, so it can be called before the manager starts and the file is
        // there for the start-up upload.
        Directory.CreateDirectory(SpoolFolder);
        var path = Path.Combine(SpoolFolder, Guid.NewGuid().ToString());
        File.WriteAllText(path, json);
        return path;
    }

    protected static int ClosedPort() => Talven.Tests.Foundation.RefusedPort.Number;
}

namespace Talven.Demos;

/// <summary>Why a demo could not be shown; the program ends the run with its own exit code for each.</summary>
public enum DemoFailure
{
    /// <summary>The backend did not answer, refused the version check or refused the demo account.</summary>
    BackendUnavailable,

    /// <summary>The demo's content could not be shown.</summary>
    ContentFailed,
}

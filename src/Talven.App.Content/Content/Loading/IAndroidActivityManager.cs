namespace Talven.Content.Loading;

/// <summary>The Android activity manager's memory information: one field ("availMem", "threshold") in bytes per reading.</summary>
public interface IAndroidActivityManager
{
    long ReadMemoryInfo(string field);
}

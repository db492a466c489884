namespace Skyway.Services;

public enum ProgressionStatus
{
    Start,
    Complete,
    Fail,
}

/// <summary>One progression event as recorded: when, its status and its text ("Level 4 Start").</summary>
public readonly record struct AnalyticsEvent(DateTime Time, ProgressionStatus Status, string Text);

/// <summary>
/// The analytics service the game reports progress to. Called on the main thread only; a call
/// never throws, whatever happens to the place the events go.
/// </summary>
public interface IAnalytics
{
    /// <summary>Set-up when the game starts; events sent before it are recorded all the same.</summary>
    void Initialize();

    /// <summary>Records a progression event: a status and a text such as "Level 4 Start".</summary>
    void ProgressionEvent(ProgressionStatus status, string text);

    /// <summary>Records one advertising event (requested, loaded, failed, shown, rewarded, expired).</summary>
    void AdEvent(AdEventRecord e) { }
}

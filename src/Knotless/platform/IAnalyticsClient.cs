/// <summary>The analytics service client. Calls return at once and never throw; the game reads no answers.</summary>
public interface IAnalyticsClient
{
    void Initialize();

    /// <summary>Sends one progression event with its two labels (level label, best score).</summary>
    void NewProgressionEvent(ProgressionStatus status, string progression01, string progression02);
}

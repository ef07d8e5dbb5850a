using System.Globalization;

namespace Vqz.Engine.Platform;

/// <summary>
/// The platform's achievements and leaderboards service. Answers (sign-in, reports) arrive in a later frame.
/// </summary>
public interface IGameService
{
    /// <summary>Whether the platform has such a service.</summary>
    bool IsAvailable { get; }

    /// <summary>Whether the device's local user is signed in to it.</summary>
    bool IsUserSignedIn { get; }

    /// <summary>Signs the local user in; the answer says whether that worked.</summary>
    void SignIn(Action<bool>? completed = null);

    void ShowAchievements();

    void ShowLeaderboards();

    /// <summary>Reports an achievement's progress in percent (100 unlocks it).</summary>
    void ReportProgress(string achievementId, double percent, Action<bool>? completed = null);

    void ReportScore(string leaderboardId, long score, Action<bool>? completed = null);
}

public sealed class HeadlessGameService : IGameService
{
    private readonly Dictionary<string, double> progress = new(StringComparer.Ordinal);
    private readonly List<(string leaderboard, long score)> scores = [];

    public bool IsAvailable { get; set; } = true;

    /// <summary>Whether a sign-in succeeds.</summary>
    public bool SignInSucceeds { get; set; } = true;

    public bool IsUserSignedIn { get; private set; }

    /// <summary>The highest progress reported per achievement while signed in.</summary>
    public IReadOnlyDictionary<string, double> Progress => progress;

    public IReadOnlyList<(string leaderboard, long score)> Scores => scores;

    public void SignIn(Action<bool>? completed = null)
    {
        Application.Record("GameService", "SignIn");
        var ok = IsAvailable && SignInSucceeds;
        if (ok)
            IsUserSignedIn = true;
        Answer(completed, ok);
    }

    public void ShowAchievements() => Application.Record("GameService", "ShowAchievements");

    public void ShowLeaderboards() => Application.Record("GameService", "ShowLeaderboards");

    public void ReportProgress(string achievementId, double percent, Action<bool>? completed = null)
    {
        Application.Record("GameService", "ReportProgress", string.Create(CultureInfo.InvariantCulture, $"{achievementId} {percent}"));
        var ok = IsAvailable && IsUserSignedIn;
        if (ok)
            progress[achievementId] = Math.Max(progress.GetValueOrDefault(achievementId), Math.Clamp(percent, 0d, 100d));
        Answer(completed, ok);
    }

    public void ReportScore(string leaderboardId, long score, Action<bool>? completed = null)
    {
        Application.Record("GameService", "ReportScore", string.Create(CultureInfo.InvariantCulture, $"{leaderboardId} {score}"));
        var ok = IsAvailable && IsUserSignedIn;
        if (ok)
            scores.Add((leaderboardId, score));
        Answer(completed, ok);
    }

    private static void Answer(Action<bool>? completed, bool ok)
    {
        if (completed is not null)
            PlatformCallbacks.Post(() => completed(ok));
    }
}

using Vqz.Engine.Assets;
using Vqz.Engine.Scene;

namespace Vqz.Game;

/// <summary>
/// The banner that announces newly unlocked achievements, one after another. SEAM until the banner issue lands:
/// the shared queue, the single instance made from its template and <see cref="DisplayAchievementID"/> exist; the
/// routine that drops each banner in and out (and empties the queue) comes with the banner issue.
/// </summary>
public sealed class AchievementBanner : Component
{
    public const string TemplatePath = "Prefabs/GUI/AchievementsDisplayGroup";

    /// <summary>Ids waiting to be shown, the one on screen first; shared by the class, it outlives banners.</summary>
    public static readonly List<string> AchievementQueue = [];

    private static AchievementBanner? _instance;

    /// <summary>The delay the queue routine will start with.</summary>
    internal float pendingDelay;

    /// <summary>The banner; made from its template when none exists (none when the template is missing).</summary>
    public static AchievementBanner? instance
    {
        get
        {
            if (_instance is { IsDestroyed: false })
                return _instance;
            _instance = null;
            var template = Resources.Load<SceneObject>(TemplatePath);
            if (template is not null)
                SceneObject.Instantiate(template).GetComponentInChildren<AchievementBanner>(true);
            return _instance;
        }
    }

    public static bool InstanceAvailable() => _instance is { IsDestroyed: false };

    /// <summary>Queues an id to be shown after the delay (the delay applies when the queue starts).</summary>
    public void DisplayAchievementID(string achievementID, float bannerDisplayDelay)
    {
        if (AchievementQueue.Count == 0)
            pendingDelay = bannerDisplayDelay;
        AchievementQueue.Add(achievementID);
    }

    protected override void Awake()
    {
        if (_instance is { IsDestroyed: false } && !ReferenceEquals(_instance, this))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        _instance = this;
        SceneObject.DontDestroyOnLoad(SceneObject.Transform.Root.SceneObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
            _instance = null;
    }

    [StaticReset]
    private static void ResetStatics()
    {
        _instance = null;
        AchievementQueue.Clear();
    }
}

using System.Collections;
using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Localization;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Tweening;
using Vqz.Engine.Ui;
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Game.Toolkit;

/// <summary>
/// Announces newly unlocked achievements one after another: each drops in from above with its icon, title and
/// description, stays for 3 seconds and leaves, in time that ignores the time scale. The banner is made on demand
/// and ends itself when its queue runs empty; the queue belongs to the class and outlives banners.
/// </summary>
public sealed class AchievementBanner : Component
{
    public const string TemplatePath = "Prefabs/GUI/AchievementsDisplayGroup";
    public const string Sound = "Audio/SFX/sfx_achievement";
    private const string Category = TextCategory.AbilsChipsAchvsLdbs;
    private const int LineWrap = 16;
    private const float MoveSeconds = 0.3f;
    private const float DropDelay = 0.02f;
    private const float StaySeconds = 3f;

    public static readonly Vector3 ShownPosition = Vector3.Zero;
    public static readonly Vector3 HiddenPosition = new(0f, 200f, 0f);

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal readonly List<string> AchievementQueue = [];
        internal AchievementBanner? _instance;
    }

    private static WorldState S => GameWorld.Current.achievementBanner;

    /// <summary>Ids waiting to be shown, the one on screen first; shared by the class, it outlives banners.</summary>
    public static List<string> AchievementQueue => S.AchievementQueue;

    private static AchievementBanner? _instance { get => S._instance; set => S._instance = value; }

    public SceneObject? bannerGroup;
    public Sprite? iconSprite;
    public TextBase? titleText;
    public TextBase? descriptionText;
    public bool showingBanner;
    public bool queueStarted;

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
                SceneObject.Instantiate(template);
            return _instance;
        }
    }

    public static bool InstanceAvailable() => _instance is { IsDestroyed: false };

    /// <summary>Queues an id; an idle banner starts its queue after the delay (scaled seconds).</summary>
    public void DisplayAchievementID(string achievementID, float bannerDisplayDelay)
    {
        AchievementQueue.Add(achievementID);
        if (!queueStarted && IsActiveAndEnabled)
            StartRoutine(RunQueue(bannerDisplayDelay), nameof(RunQueue));
    }

    /// <summary>After the banner's motions were cleared away: runs the in-and-out once more for the id on screen.</summary>
    public void CheckAfterTweensCleared()
    {
        if (!showingBanner || AchievementQueue.Count == 0)
            return;
        // A movement still running would end the front banner a second time and drop the next id unseen.
        Tweens.Kill(this);
        ShowFront();
    }

    protected override void Awake()
    {
        if (_instance is { IsDestroyed: false } && !ReferenceEquals(_instance, this))
        {
            SceneObject.Destroy(SceneObject.Transform.Root.SceneObject);
            return;
        }
        _instance = this;
        SceneObject.DontDestroyOnLoad(SceneObject.Transform.Root.SceneObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
            _instance = null;
        Tweens.Kill(this);
    }

    private Transform Group => (bannerGroup ?? SceneObject).Transform;

    private IEnumerator RunQueue(float delay)
    {
        queueStarted = true;
        if (delay > 0f)
        {
            Group.LocalPosition = HiddenPosition;
            yield return new WaitForSeconds(delay);
        }
        while (true)
        {
            if (AchievementQueue.Count == 0)
            {
                queueStarted = false;
                showingBanner = false;
                SceneObject.Destroy(SceneObject.Transform.Root.SceneObject);
                yield break;
            }
            if (!showingBanner)
                ShowFront();
            yield return WaitForEndOfFrame.Instance;
        }
    }

    private void ShowFront()
    {
        var id = AchievementQueue[0];
        var data = GameManager.instance.achievementsDatabase?.AchievementDataForId(id);
        Group.LocalPosition = HiddenPosition;
        if (data is not null)
        {
            iconSprite?.SetSprite(data.icon);
            var key = data.id.ToUpperInvariant();
            if (titleText is not null)
                titleText.Text = Localizer.Get(key, Category, LineWrap, 0);
            if (descriptionText is not null)
                descriptionText.Text = Localizer.Get(key + "_DESC", Category, LineWrap, 0);
        }
        AudioManager.instance?.PlayClipFromResources(Sound, AudioManager.SFX_GROUP, "", 1f, 0f, false, false);
        showingBanner = true;
        Tweens.MoveLocal(Group, ShownPosition, MoveSeconds)
            .SetDelay(DropDelay)
            .SetEase(Ease.OutSine)
            .SetUnscaled()
            .SetTarget(this)
            .OnComplete(MoveOut);
    }

    private void MoveOut() =>
        Tweens.MoveLocal(Group, HiddenPosition, MoveSeconds)
            .SetDelay(StaySeconds)
            .SetUnscaled()
            .SetTarget(this)
            .OnComplete(BannerGone);

    private void BannerGone()
    {
        showingBanner = false;
        if (AchievementQueue.Count > 0)
            AchievementQueue.RemoveAt(0);
    }

    [StaticReset]
    private static void ResetStatics()
    {
        _instance = null;
        AchievementQueue.Clear();
    }
}

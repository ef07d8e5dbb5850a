using Vqz.Engine.Diagnostics;
using Vqz.Engine.Loop;
using Vqz.Engine.Scene;
using Vqz.Game.City.Controller;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;
using Vqz.Game.Toolkit;

namespace Vqz.Game.City.Movement;

// The leader's own voice: a line on entering a district, at the start of day and of night and after long idle
// stretches, each kept quiet while something else has the player's attention.
public sealed partial class CityCharacter
{
    public const string VoiceFolder = "Audio/VO/";

    public List<string> districtChangedVODowntown = [];
    public List<string> districtChangedVOUptown = [];
    public List<string> districtChangedVOBeach = [];
    public List<string> districtChangedVOShady = [];
    public List<string> districtChangedVOPrison = [];
    public List<string> dayStartedVO = [];
    public List<string> nightStartedVO = [];

    /// <summary>The idle lines; the first stands twice, so it comes twice as often as each other.</summary>
    public readonly string[] kestrixIdleVO =
    [
        "sfx_vo_kestrix_city_idle1_vxq", "sfx_vo_kestrix_city_idle1_vxq", "sfx_vo_kestrix_city_idle2_vxq",
        "sfx_vo_kestrix_city_idle3_vxq", "sfx_vo_kestrix_city_idle4_vxq", "sfx_vo_kestrix_city_idle5_vxq",
        "sfx_vo_kestrix_city_idle6_vxq", "sfx_vo_kestrix_city_idle7_vxq1", "sfx_vo_kestrix_city_idle7_vxq2",
        "sfx_vo_kestrix_city_idle8_vxq",
    ];

    /// <summary>Seconds between idle voice attempts.</summary>
    public float delayOnIdleVO = 120f;

    /// <summary>Seconds left to the next idle attempt.</summary>
    [NotCopied] public float idleSFXTimer;

    /// <summary>Raised with each voice line's path as it starts.</summary>
    public event Action<string>? VoiceLinePlayed;

    // Each line's path, made at its first playing.
    [NotCopied] private readonly Dictionary<string, string> voicePaths = new(StringComparer.Ordinal);

    [NotCopied] private CityController? districtSource;
    [NotCopied] private Communicator? clockSource;
    [NotCopied] private Action<CityDistrictType>? _onDistrictChanged;
    [NotCopied] private Action? _onTimeOfDayStarted;

    private void SubscribeTimeOfDay()
    {
        idleSFXTimer = delayOnIdleVO;
        if (CityController.instance?.communicator is not { IsDestroyed: false } clock)
            return;
        clockSource = clock;
        _onTimeOfDayStarted ??= HandleTimeOfDayStarted;
        clock.StartDayTime += _onTimeOfDayStarted;
        clock.StartNightTime += _onTimeOfDayStarted;
    }

    private void SubscribeDistrict()
    {
        if (districtSource is not null || CityController.instance is not { } city)
            return;
        districtSource = city;
        _onDistrictChanged ??= HandleDistrictChanged;
        city.OnDistrictChanged += _onDistrictChanged;
    }

    private void UnsubscribeVoice()
    {
        if (districtSource is not null && _onDistrictChanged is not null)
            districtSource.OnDistrictChanged -= _onDistrictChanged;
        districtSource = null;
        if (clockSource is not null && _onTimeOfDayStarted is not null)
        {
            clockSource.StartDayTime -= _onTimeOfDayStarted;
            clockSource.StartNightTime -= _onTimeOfDayStarted;
        }
        clockSource = null;
    }

    /// <summary>Something else has the player's attention: another voice line, the title, a flash sale, a list.</summary>
    private static bool ShouldStayQuiet()
    {
        var city = CityController.instance;
        if (city is not null && city.IsCityVOPlaying())
            return true;
        if (TitleScreenController.instance is { titleScreenActive: true })
            return true;
        if (FlashSaleController.instance is { } sale && (sale.FlashSaleActive || sale.IntroSequenceActive))
            return true;
        return city?.communicator is { IsDestroyed: false, PopUpActive: true };
    }

    // The card, an open overlay and a muted voice group keep the district and idle lines quiet too.
    private static bool CardOverlayOrMuted(AudioManager audio) =>
        DayNightCard.instance is { isActive: true }
        || DialogueTree.instance is { IsDestroyed: false } overlay && overlay.SceneObject.ActiveInHierarchy
        || audio.IsGroupMuted(AudioManager.VOICEOVER_GROUP);

    /// <summary>Half of the changes of district speak, from the new district's list.</summary>
    public void HandleDistrictChanged(CityDistrictType district)
    {
        if (ShouldStayQuiet() || AudioManager.instance is not { } audio || EngineRandom.Value > 0.5f || CardOverlayOrMuted(audio))
            return;
        var lines = district switch
        {
            CityDistrictType.Downtown => districtChangedVODowntown,
            CityDistrictType.Uptown => districtChangedVOUptown,
            CityDistrictType.Beach => districtChangedVOBeach,
            CityDistrictType.Shady => districtChangedVOShady,
            CityDistrictType.Prison => districtChangedVOPrison,
            _ => null,
        };
        if (lines is { Count: > 0 })
            PlayVoiceLine(lines.GetRandomItem());
    }

    /// <summary>Half of the starts of day and of night speak, even with the voice group muted or the card up.</summary>
    public void HandleTimeOfDayStarted()
    {
        if (ShouldStayQuiet() || AudioManager.instance is null || EngineRandom.Value > 0.5f
            || DialogueTree.instance is { IsDestroyed: false, isConverstationPlaying: true })
            return;
        var day = (clockSource ?? CityController.instance?.communicator)?.isDayTime ?? true;
        // An empty list has nothing to say.
        var lines = day ? dayStartedVO : nightStartedVO;
        if (lines.Count > 0)
            PlayVoiceLine(lines.GetRandomItem());
    }

    /// <summary>Every <see cref="delayOnIdleVO"/> seconds an idle line is tried; a skipped one waits a full period.</summary>
    private void UpdateIdleVO()
    {
        idleSFXTimer -= Time.DeltaTime;
        if (idleSFXTimer > 0f)
            return;
        idleSFXTimer = delayOnIdleVO;
        if (ShouldStayQuiet() || AudioManager.instance is not { } audio || CardOverlayOrMuted(audio))
            return;
        PlayVoiceLine(kestrixIdleVO[EngineRandom.Range(0, kestrixIdleVO.Length)]);
    }

    /// <summary>Plays a voice line in the voice-over group and registers it with the city.</summary>
    private void PlayVoiceLine(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return;
        if (!voicePaths.TryGetValue(name, out var path))
            voicePaths[name] = path = VoiceFolder + name;
        if (AudioManager.instance?.PlayClipFromResources(path, AudioManager.VOICEOVER_GROUP) is not { } source)
            return;
        CityController.instance?.RegisterCityVO(source);
        VoiceLinePlayed?.Invoke(path);
    }
}

using System.Collections;
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Rendering;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Core;
using Vqz.Game.Toolkit;

namespace Vqz.Game.City.Controller;

/// <summary>
/// The city's day and night looks and the title card that announces a new day or night: registered figures are
/// tinted, the water changes colour and the city's materials swap to their night textures ("night_" before the day
/// texture's name). Others ask whether the card shows to hold back their own sounds meanwhile.
/// </summary>
public sealed class DayNightCard : Component
{
    public const string CardState = "DayNight_Titlecard_AnimTemp";
    public const string DayPlate = "bg_day_1";
    public const string NightPlate = "bg_night_1";
    public const string NightPrefix = "night_";
    public const string TextureFolder = "Textures/";
    private const float LookDelay = 0.5f;

    private static DayNightCard? _instance { get => GameWorld.Current.dayNightCard; set => GameWorld.Current.dayNightCard = value; }

    public static DayNightCard? instance => _instance is { IsDestroyed: false } ? _instance : null;

    public Animator? animator;

    /// <summary>The card; its object shows only while the card plays.</summary>
    public Sprite? card;

    public Color dayWaterColor = Color.White;
    public Color nightWaterColor = Color.White;

    /// <summary>The tint of registered figures by night (white by day).</summary>
    public Color nightCharacterColor = Color.White;

    /// <summary>The water surface (may be missing).</summary>
    public Renderer? waterRenderer;

    /// <summary>City materials whose main texture has a night form under "Textures/".</summary>
    public Material?[] materials = [];

    public SpriteCollection? dayPlateSpriteCollectionData;
    public SpriteCollection? nightPlateSpriteCollectionData;

    [NotCopied] public List<AEControllerSprite> charactersToTint = [];

    /// <summary>The time of day last applied or announced.</summary>
    [NotCopied] public bool isDayTime = true;

    /// <summary>A card is showing.</summary>
    [NotCopied] public bool isActive;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
            _instance = null;
        charactersToTint.Clear();
        foreach (var material in materials)
        {
            if (material?.MainTexture is { } texture)
                Resources.UnloadAsset(texture);
        }
    }

    public void ShowDayCard()
    {
        isActive = true;
        Plate(dayPlateSpriteCollectionData, DayPlate);
        isDayTime = true;
        PlayCardNow();
    }

    public void ShowNightCard()
    {
        isActive = true;
        if (CityController.instance?.viewDeobstructer is { } deobstructor)
            deobstructor.paused = true;
        Plate(nightPlateSpriteCollectionData, NightPlate);
        isDayTime = false;
        PlayCardNow();
    }

    private void Plate(SpriteCollection? collection, string plate)
    {
        if (card is not null && collection is not null)
            card.SetSprite(collection, plate);
    }

    private void PlayCardNow()
    {
        StopRoutine(nameof(PlayCard));
        StartRoutine(PlayCard(), nameof(PlayCard));
    }

    private IEnumerator PlayCard()
    {
        CityController.instance?.cityCharacter?.StopMove(true, true);
        animator?.Play(CardState, 0, 0f);
        card?.SceneObject.SetActive(true);
        yield return new WaitForSeconds(LookDelay);
        UpdateForTimeOfDay(isDayTime);
        while (animator is { IsDestroyed: false } a && a.NormalizedTime() < 0.99f)
            yield return null;
        isActive = false;
        card?.SceneObject.SetActive(false);
        dayPlateSpriteCollectionData?.UnloadTextures();
        nightPlateSpriteCollectionData?.UnloadTextures();
        yield return WaitForEndOfFrame.Instance;
        yield return Resources.UnloadUnusedAssets();
    }

    /// <summary>Applies the day or the night looks: tints, water, the city's textures; faded buildings come back at once.</summary>
    public void UpdateForTimeOfDay(bool dayTime)
    {
        isDayTime = dayTime;
        var tint = dayTime ? Color.White : nightCharacterColor;
        foreach (var figure in charactersToTint)
            figure.animator?.SetColor(tint);
        if (waterRenderer is { IsDestroyed: false })
            waterRenderer.Material.Color = dayTime ? dayWaterColor : nightWaterColor;
        var deobstructor = CityController.instance?.viewDeobstructer;
        deobstructor?.ResetAllObstructionsNow();
        foreach (var material in materials)
            SwapTextureForTimeOfDay(material, dayTime);
        if (deobstructor is not null)
            deobstructor.paused = false;
    }

    /// <summary>The material's texture of the same name for the time of day: plain by day, "night_" by night.</summary>
    public static void SwapTextureForTimeOfDay(Material? material, bool dayTime)
    {
        if (material is null)
            return;
        var current = material.MainTexture;
        var name = (current?.Name ?? "").Replace(NightPrefix, "", StringComparison.Ordinal);
        if (current is not null)
            Resources.UnloadAsset(current);
        material.MainTexture = Resources.Load<Texture>(TextureFolder + (dayTime ? name : NightPrefix + name));
    }

    /// <summary>Registers a figure's animation once and tints it for the time of day at once.</summary>
    public void AddAnimationControllerToTint(AEControllerSprite animationController)
    {
        if (!charactersToTint.Contains(animationController))
            charactersToTint.Add(animationController);
        animationController.animator?.SetColor(isDayTime ? Color.White : nightCharacterColor);
    }

    public void RemoveAnimationControllerToTint(AEControllerSprite animationController)
    {
        charactersToTint.Remove(animationController);
        charactersToTint.TrimExcess();
    }

    [StaticReset]
    private static void ResetStatics() => _instance = null;
}

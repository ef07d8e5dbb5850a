/*
 * Draws one level-up reward for one figure and repaints it as that figure changes. Init stores the
 * pair, moves the Updated subscription to the new figure and calls Refresh, which picks the icon
 * and texts by reward type. Setting ignoreRefresh makes Refresh return at once, which lets the
 * highlighted total written by Select outlast the figure's next update. ResetObject restores scale
 * and collider for reuse. The sprites and labels may be unset, and drawing skips those that are.
 */
using System.Globalization;
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Localization;
using Vqz.Engine.Physics;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Tweening;
using Vqz.Engine.Ui;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.BattleScreens;

/// <summary>One reward on the level-up screen; it redraws when its figure changes, unless it is the chosen one.</summary>
public sealed class LevelUpScreenButton : Component, IPoolable
{
    /// <summary>
    /// Speed and Dodge share one icon. Refresh reads this table with the plain indexer, which
    /// throws for a missing key, so a stat offered as an upgrade needs an entry both here and in
    /// _statDisplayKeys.
    /// </summary>
    [ProcessWide("a constant table: filled by its initializer, only read after")]
    private static readonly Dictionary<CharacterStatType, string> _statIconSpriteNames = new()
    {
        [CharacterStatType.HitPoints] = "menu_upgrade_icon_health",
        [CharacterStatType.Attack] = "menu_upgrade_icon_strength",
        [CharacterStatType.Speed] = "menu_upgrade_icon_speed",
        [CharacterStatType.Luck] = "menu_upgrade_icon_luck",
        [CharacterStatType.Dodge] = "menu_upgrade_icon_speed",
    };

    /// <summary>
    /// These are localization keys, not display text; StatName passes them to the Localizer.
    /// </summary>
    [ProcessWide("a constant table: filled by its initializer, only read after")]
    private static readonly Dictionary<CharacterStatType, string> _statDisplayKeys = new()
    {
        [CharacterStatType.HitPoints] = "HEALTH",
        [CharacterStatType.Attack] = "POWER",
        [CharacterStatType.Speed] = "SPEED",
        [CharacterStatType.Luck] = "LUCK",
        [CharacterStatType.Dodge] = "DODGESTAT",
    };

    public UiButton? uiItem;
    public Collider2D? collider2D;
    public Animator? animator;
    public Sprite? iconBackingSprite;
    public Sprite? iconSprite;
    public Sprite? modChipSprite;
    public TextLabel? headerText;
    public TextLabel? numberText;
    public TextLabel? totalText;

    private Character? _character;
    private LevelUpReward? _reward;

    public static IReadOnlyDictionary<CharacterStatType, string> statIconSpriteNames => _statIconSpriteNames;

    public static IReadOnlyDictionary<CharacterStatType, string> statDisplayKeys => _statDisplayKeys;

    public Character? character => _character;

    public LevelUpReward? reward => _reward;

    /// <summary>
    /// While true, Refresh does nothing, even when Init calls it. Setting it back to false draws
    /// nothing by itself; the next Updated event or Refresh call does.
    /// </summary>
    public bool ignoreRefresh { get; set; }

    protected override void Awake()
    {
        uiItem ??= GetComponent<UiButton>();
        collider2D ??= GetComponent<Collider2D>();
        animator ??= GetComponent<Animator>();
    }

    protected override void OnDestroy()
    {
        // The figure's event holds a reference to this button, so without this a longer-lived
        // figure would keep calling Refresh on a destroyed button.
        if (_character is not null)
            _character.Updated -= HandleCharacterUpdated;
    }

    public void Init(Character? figure, LevelUpReward? levelUpReward)
    {
        // A repeated call with the same two objects must stop here, or the handler would be
        // attached and the button drawn again for nothing.
        if (ReferenceEquals(figure, _character) && ReferenceEquals(levelUpReward, _reward))
            return;
        if (_character is not null)
            _character.Updated -= HandleCharacterUpdated;
        _character = figure;
        _reward = levelUpReward;
        // With either half missing there is no subscription and the old drawing stays. Both fields
        // are already stored, so Refresh returns early until a full pair arrives.
        if (figure is null || levelUpReward is null)
            return;
        figure.Updated += HandleCharacterUpdated;
        Refresh();
    }

    private void HandleCharacterUpdated() => Refresh();

    private static string StatName(CharacterStatType stat, int width = 0) =>
        Localizer.Get(_statDisplayKeys[stat], TextCategory.MenusGui, width);

    /// <summary>Room left below the kind's cap for the reward's stat.</summary>
    public static int ShownStatGain(Character figure, LevelUpReward reward) =>
        Math.Min(reward.statValueInt, figure.characterDefinition.GetMaxStatByType(reward.statType) - figure.GetBaseStatPlusOffsetByType(reward.statType));

    public void Refresh()
    {
        if (ignoreRefresh || _character is null || _reward is null)
            return;
        // Start from the plain layout, so a button given another reward type doesn't keep the
        // earlier type's icon parts; the cases below switch only what differs.
        iconBackingSprite?.SceneObject.SetActive(false);
        iconSprite?.SceneObject.SetActive(true);
        modChipSprite?.SceneObject.SetActive(false);
        switch (_reward.type)
        {
            case LevelUpRewardType.ModChipUnlock:
                modChipSprite?.SceneObject.SetActive(true);
                iconSprite?.SceneObject.SetActive(false);
                SetText(headerText, Localizer.Get("FIGURECUSTOM", TextCategory.MenusGui));
                SetText(numberText, Localizer.Get("FIGURECUSTOM2", TextCategory.MenusGui));
                SetText(totalText, "");
                break;
            case LevelUpRewardType.AbilityUnlock:
                // The ability the figure gains when it takes the reward.
                var ability = _character.unlockableAbility;
                iconBackingSprite?.SceneObject.SetActive(true);
                if (ability is not null)
                {
                    iconSprite?.SetSprite(ability.iconSpriteId);
                    SetText(headerText, Localizer.Get(ability.abilityNameKey, TextCategory.AbilsChipsAchvsLdbs));
                    SetText(numberText, VQZParseHelper.GetAbilityEffectText(ability, _character));
                }
                SetText(totalText, "");
                break;
            case LevelUpRewardType.StatUpgrade:
                var stat = _reward.statType;
                iconSprite?.SetSprite(_statIconSpriteNames[stat]);
                SetText(headerText, StatName(stat));
                // The gain is cut to the room below the cap: a reward of 5 with a cap of 20 and a
                // current value of 18 shows "+2", while the total still shows 18.
                SetText(numberText, "+" + ShownStatGain(_character, _reward).ToString(CultureInfo.InvariantCulture));
                SetText(totalText, Total(StatName(stat), _character.GetBaseStatPlusOffsetByType(stat).ToString(CultureInfo.InvariantCulture)));
                break;
        }
    }

    /// <summary>
    /// For LanguageCode.AR the parts swap places: name "X" and value "7" give "7 :X" instead of "X:
    /// 7".
    /// </summary>
    private static string Total(string name, string value) =>
        Localizer.CurrentLanguage == LanguageCode.AR ? value + " :" + name : name + ": " + value;

    /// <summary>Marks the chosen stat button with the new value.</summary>
    public void Select()
    {
        // Only stat rewards have a total to mark; the pattern also turns away a null reward.
        if (_reward is not { type: LevelUpRewardType.StatUpgrade } || _character is null || totalText is null)
            return;
        var name = StatName(_reward.statType, 16);
        // The stat is read from the figure at this moment, so the upgrade must already be applied
        // for the new value to show.
        var value = "<color=#FFFF00>" + _character.GetBaseStatPlusOffsetByType(_reward.statType).ToString(CultureInfo.InvariantCulture) + "</color>";
        totalText.Text = Total(name, value);
        // Two yoyo loops: the label grows to 1.5 in 0.2 seconds and returns in the next 0.2, so no
        // reset is needed afterwards.
        Tweens.Scale(totalText.Transform, new Vector3(1.5f, 1.5f, 1f), 0.2f).SetEase(Ease.OutSine).SetLoops(2, LoopType.Yoyo);
    }

    /// <summary>The ability's effect text with its number filled by the ability's type.</summary>
    public string GetFormattedEffectText(AbilityData abilityData)
    {
        var text = Localizer.Get(abilityData.effectDescriptionKey, TextCategory.AbilsChipsAchvsLdbs, 16).Trim();
        if (!text.Contains("{0}", StringComparison.Ordinal))
            return text;
        // Signs are dropped where a stored number may be negative, so a bonus of -3 reads as 3.
        // The action meter number is a cost worked out for the current figure and needs one set by
        // Init. Types without a number give null, and the text is then returned unchanged.
        int? value = abilityData.type switch
        {
            AbilityType.Attack => abilityData.damage,
            AbilityType.BuffOrDebuff => Math.Abs(abilityData.bonus),
            AbilityType.ActionMeter when abilityData.actionMeterEffect == ActionMeterEffect.Fill && _character is not null =>
                Math.Abs(abilityData.GetHealthCost(_character)),
            AbilityType.Heal => Math.Abs(abilityData.healAmount),
            _ => null,
        };
        return value is null ? text : text.Replace("{0}", value.Value.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    /// <summary>
    /// Figure, reward and subscription stay as they are, so a later Init with the same pair redraws
    /// nothing.
    /// </summary>
    public void ResetObject()
    {
        Transform.LocalScale = Vector3.One;
        if (collider2D is not null)
            collider2D.Enabled = true;
    }

    private static void SetText(TextLabel? label, string text)
    {
        if (label is not null)
            label.Text = text;
    }
}

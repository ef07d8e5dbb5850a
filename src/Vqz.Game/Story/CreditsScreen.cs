/*
 * Lays credit items out as text objects under a group and scrolls that group upwards in a loop,
 * with voice lines on a timer. Rebuild creates the lines and must run before lastItem is set,
 * since it destroys the earlier ones. ResetScroller drives the rest: OnEnable calls it, and Scroll
 * calls it again once the last item is past the upper marker. Each call starts the scrolling and
 * the voice timer together, so both belong to one roll; OnDisable stops them.
 */
using System.Collections;
using System.Numerics;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Localization;
using Vqz.Engine.Rendering;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Game.Core;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Story;

/// <summary>
/// Space is 0 and so the type of an item that sets none; Rebuild then leaves a gap of its
/// spaceAmount.
/// </summary>
public enum CreditType
{
    Space = 0,
    Header = 1,
    Name = 2,
    Title = 3,
}

/// <summary>One line of the credits, or a gap.</summary>
public sealed class CreditItem
{
    public string key = "";
    public CreditType type;
    public float spaceAmount;
    public bool changeFontMaterial;
    public Material? fontMaterial;
}

/// <summary>
/// The scrolling credits page: the lines rise from below the screen a fixed step each frame and start again from the
/// bottom once the last one has left the top; twenty seconds into each roll a hero thanks the player.
/// </summary>
public sealed class CreditsScreen : Component
{
    public const float MarkerMargin = 15f;
    public const float VoiceDelay = 20f;
    public const float VoiceGap = 5f;
    public const string VoiceFolder = "Audio/VO/";

    public Transform? animGroup;
    public Transform? creditsGroup;
    public FontAsset? font;
    public Material? headerFontMaterial;
    public Material? nameFontMaterial;
    public Material? titleFontMaterial;
    /// <summary>
    /// Rebuild reads the spacings and font sizes while it builds the lines, so a later change shows
    /// only after another Rebuild. CreditsContent.Screen replaces them all before its call.
    /// </summary>
    public float headerSpacingBefore = 30f;
    public float headerSpacingAfter = 20f;
    public float headerFontSize = 200f;
    public float nameSpacing = 10f;
    public float nameFontSize = 150f;
    public float titleSpacingBefore = 20f;
    public float titleSpacingAfter = 30f;
    public float titleFontSize = 200f;
    /// <summary>
    /// Local units per frame, not per second, so a higher frame rate shortens the roll.
    /// </summary>
    public float scrollSpeed = 1f;
    public Transform? cameraUpperCenter;
    public Transform? cameraLowerCenter;
    public Transform? lastItem;
    public List<CreditItem> credits = [];
    public string[] gearvoltVO = ["sfx_vo_gearvolt_endcredits_vxq1", "sfx_vo_gearvolt_endcredits_vxq2", "sfx_vo_gearvolt_endcredits_vxq3", "sfx_vo_gearvolt_endcredits_vxq4"];
    public string[] duskelleVO = ["sfx_vo_duskelle_endcredits_1", "sfx_vo_duskelle_endcredits_2", "sfx_vo_duskelle_endcredits_3", "sfx_vo_duskelle_endcredits_4"];

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal Action<string>? VoiceLinePlayed;
    }

    /// <summary>
    /// Resolved anew on each use, so a handler has to be removed from VoiceLinePlayed while the
    /// world it was added in is still the current one.
    /// </summary>
    private static WorldState S => GameWorld.Current.creditsScreen;

    /// <summary>Raised with each voice line's path as it starts (for the host's trace and the tests).</summary>
    public static event Action<string>? VoiceLinePlayed { add => S.VoiceLinePlayed += value; remove => S.VoiceLinePlayed -= value; }

    protected override void OnEnable() => ResetScroller();

    protected override void OnDisable()
    {
        StopRoutine(nameof(PlayCreditsVO));
        StopRoutine(nameof(Scroll));
    }

    /// <summary>The roll back at the bottom, with its scrolling and its voice lines started again.</summary>
    public void ResetScroller()
    {
        if (creditsGroup?.Parent is { } content)
        {
            content.SceneObject.SetActive(false);
            content.LocalPosition = Vector3.Zero;
            content.SceneObject.SetActive(true);
        }
        // This is a world position: a lower marker at -540 puts the group at -555, and without a
        // marker it starts at -15. The lines hang below the group's origin, so they begin out of
        // view.
        if (creditsGroup is not null)
            creditsGroup.Position = new Vector3(0f, (cameraLowerCenter?.Position.Y ?? 0f) - MarkerMargin, 0f);
        // Each routine is stopped before it is started, so a reset in mid-roll leaves one of each
        // running, not two. Voice lines the old roll had not reached are dropped.
        StopRoutine(nameof(PlayCreditsVO));
        StartRoutine(PlayCreditsVO(), nameof(PlayCreditsVO));
        StopRoutine(nameof(Scroll));
        StartRoutine(Scroll(), nameof(Scroll));
    }

    private IEnumerator Scroll()
    {
        while (true)
        {
            // The wait comes first so that the continue below also gives up the frame; otherwise a
            // missing group would loop forever.
            yield return null;
            if (creditsGroup is null)
                continue;
            var local = creditsGroup.LocalPosition;
            creditsGroup.LocalPosition = local with { Y = local.Y + scrollSpeed };
            // Compared in world space, though the step is local. With CreditsContent's layout on
            // an unscaled page at the origin, the last item starts at -555 - 840 = -1395 and first
            // exceeds 555 on step 1951.
            if (lastItem is not null && cameraUpperCenter is not null && lastItem.Position.Y > cameraUpperCenter.Position.Y + MarkerMargin)
            {
                // The reset has already started a new Scroll, so this one must end here or two
                // would move the group.
                ResetScroller();
                yield break;
            }
        }
    }

    private IEnumerator PlayCreditsVO()
    {
        yield return new WaitForSeconds(VoiceDelay);
        // One hero is drawn per roll and speaks all of its lines in order: four lines start about
        // 20, 25, 30 and 35 seconds in, unless the roll restarts sooner.
        var lines = EngineRandom.Value <= 0.5f ? gearvoltVO : duskelleVO;
        foreach (var line in lines)
        {
            var path = VoiceFolder + line;
            // Raised ahead of the audio manager's null check, so listeners get the path even when
            // nothing can play it.
            S.VoiceLinePlayed?.Invoke(path);
            AudioManager.instance?.PlayClipFromResources(path, AudioManager.VOICEOVER_GROUP);
            yield return new WaitForSeconds(VoiceGap);
        }
    }

    /// <summary>Lays the credit lines out under the group from <see cref="credits"/> (an authoring step; the game never calls it).</summary>
    public void Rebuild()
    {
        if (creditsGroup is null)
        {
            Log.Warning("The credits have no group to build their lines under.", this);
            return;
        }
        // Runs backwards because destroying a child shifts the indexes after it. Children with
        // "sprite" or "buildnumber" in their name, in any case, are kept and do not affect the
        // layout.
        for (var i = creditsGroup.ChildCount - 1; i >= 0; i--)
        {
            var child = creditsGroup.GetChild(i);
            var name = child.SceneObject.Name.ToLowerInvariant();
            if (!name.Contains("sprite", StringComparison.Ordinal) && !name.Contains("buildnumber", StringComparison.Ordinal))
                SceneObject.DestroyImmediate(child.SceneObject);
        }
        var y = 0f;
        foreach (var item in credits)
        {
            var line = new SceneObject(item.type + " " + item.key) { Layer = Layers.NameToLayer("UI") };
            line.Transform.SetParent(creditsGroup, worldPositionStays: false);
            LocalizedText? label = null;
            if (item.type != CreditType.Space)
            {
                label = line.AddComponent<LocalizedText>();
                label.key = item.key;
                if (item.type is CreditType.Header or CreditType.Title)
                {
                    label.overrideTextAutoSizing = true;
                    label.textSettingsOverride =
                    [
                        new OverrideTextSettings { language = LanguageCode.JA, overrideDilate = true, faceDilate = 0.12f },
                        new OverrideTextSettings { language = LanguageCode.KO, overrideDilate = true, faceDilate = 0.12f },
                    ];
                }
            }
            // The spacing before a line moves the line itself, the spacing after it only what
            // follows. With CreditsContent's sizes the first header sits at -40 and leaves y at
            // -90; the 60 gap makes that -150, so the next header sits at -190.
            if (item.type == CreditType.Header)
                y -= headerSpacingBefore;
            else if (item.type == CreditType.Title)
                y -= titleSpacingBefore;
            line.Transform.LocalPosition = new Vector3(0f, y, 0f);
            // A gap gets a label too, with no text; it is a child like any other and can be the
            // group's last one.
            var text = line.AddComponent<TextLabel>();
            text.Font = font;
            text.Alignment = TextAlignment.MiddleCenter;
            if (label is not null)
                label.textLabel = text;
            switch (item.type)
            {
                case CreditType.Header:
                    Dress(text, item, headerFontMaterial, headerFontSize);
                    y -= headerSpacingAfter;
                    break;
                case CreditType.Name:
                    Dress(text, item, nameFontMaterial, nameFontSize);
                    y -= nameSpacing;
                    break;
                case CreditType.Title:
                    Dress(text, item, titleFontMaterial, titleFontSize);
                    text.EnableAutoSizing = true;
                    // A long title may shrink by up to 60 below its set size: 200 allows 140 to
                    // 200.
                    text.FontSizeMin = titleFontSize - 60f;
                    text.FontSizeMax = titleFontSize;
                    text.RectSize = text.RectSize with { Y = 30f };
                    y -= titleSpacingAfter;
                    break;
                default:
                    y -= item.spaceAmount;
                    break;
            }
            // Applied after Dress so that the item's own material wins over the one for its type.
            if (item.changeFontMaterial && item.fontMaterial is not null)
                text.FontSharedMaterial = item.fontMaterial;
            text.RectSize = text.RectSize with { X = 350f };
            text.EnableWordWrapping = true;
        }
    }

    [StaticReset]
    private static void ResetStatics() => S.VoiceLinePlayed = null;

    private static void Dress(TextBase text, CreditItem item, Material? material, float size)
    {
        text.Text = Localizer.Get(item.key, TextCategory.MenusGui);
        if (material is not null)
            text.FontSharedMaterial = material;
        text.FontSize = size;
    }
}

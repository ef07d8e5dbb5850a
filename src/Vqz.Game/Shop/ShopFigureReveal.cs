using System.Collections;
using System.Globalization;
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Localization;
using Vqz.Engine.Rendering;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Tweening;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;
using static Vqz.Game.Battle.BattleContent;

namespace Vqz.Game.Shop;

/// <summary>
/// The new-figure reveal screen: the box (open, or closed as a plain or gold blind box) with the figure in it, its name
/// and the discovered counter; it waits for the tap that opens the box. The shop's checkout, the reward display and the
/// tournament's victory play it.
/// </summary>
public sealed class ShopFigureReveal : Component
{
    public const string TemplatePath = "Prefabs/Shop/NewFigureRevealScreen";
    public const string FigureIntroState = "NewFigureReveal_Fig_Intro";
    public const string FigureTapState = "NewFigureReveal_Fig_Tap";
    public const string FigureOutroState = "NewFigureReveal_Fig_outro";
    public const string FigureOutroLongState = "NewFigureReveal_Fig_Outro";
    public const string ScreenIntroState = "NewFigureReveal_Intro";
    public const string ScreenOutroState = "NewFigureReveal_Outro";
    public const string BoxEmptyState = "empty";
    public const string BoxSelectState = "NewFigureReveal_SelectBox";
    public const string FirstFigureSound = "Audio/SFX/sfx_menus_newfigreveal_firstfigappear";
    public const string NextFigureSound = "Audio/SFX/sfx_menus_newfigreveal_subsequentfigappear";
    public const string OpenBoxSound = "Audio/SFX/sfx_menus_newfigreveal_open";

    public Animator? figureRevealAnimator;
    public Animator? figureRevealScreenAnimator;
    public Animator? figureRevealBoxGroupAnimator;
    public SceneObject? newFigureBacking;

    /// <summary>The closed box is the gold one.</summary>
    public bool isGoldBox;

    /// <summary>The box on show: its figure record and the figure model dressed in it.</summary>
    public ShopToyBox? figureRevealToyBox;

    /// <summary>The discovered counter's group (shown for a kind never owned) and its text.</summary>
    public SceneObject? counterGroup;
    public TextLabel? figuresDiscoveredAmt;
    public TextLabel? figuredRevealName;

    /// <summary>While set, a press selects the box; any release clears it.</summary>
    public bool waitToOpenBox;

    /// <summary>The kind on show.</summary>
    public CharacterDefinition? shownKind { get; set; }

    /// <summary>The figure model dressed in the box, or none before the first dressing.</summary>
    public Transform? figureModel => figureRevealToyBox?.figure is { IsDestroyed: false } f ? f.Transform : null;

    /// <summary>Closes the box: the blind box, gold or plain, shows and the open box's parts hide.</summary>
    public void MakeBlindBox()
    {
        if (figureRevealToyBox is not { } box)
            return;
        box.isGoldBox = isGoldBox;
        box.MakeBlindBox();
    }

    /// <summary>Opens the box: the reverse of <see cref="MakeBlindBox"/>.</summary>
    public void RemoveBlindBox() => figureRevealToyBox?.RemoveBlindBox();

    /// <summary>
    /// One figure's turn on the screen: the box dressed for the kind, the kind recorded as owned, the screen and its
    /// texts, the figure coming in, the wait for the tap on the box, the opening with the kind's name said, and the
    /// figure turning. Ends as the figure starts to turn.
    /// </summary>
    public IEnumerator RevealFigure(CharacterDefinition kind, ShopFigure figure, bool firstReveal)
    {
        yield return ShowFigure(kind, figure, firstReveal);
        yield return OpenBox(kind);
    }

    /// <summary>The first half of a figure's turn: dressed, counted and shown in its box, until the box may be opened.</summary>
    public IEnumerator ShowFigure(CharacterDefinition kind, ShopFigure figure, bool firstReveal)
    {
        var player = Player.instance;
        var neverOwned = !player.HasAcquiredCharacter(kind);
        shownKind = kind;
        if (figureRevealToyBox is { } box)
        {
            box.figureData = figure;
            box.UpdateBoxForCharacter(kind, newFigureReveal: true);
        }
        player.AcquireCharacter(kind.uid);
        figureModel?.SceneObject.SetActive(false);
        yield return new WaitForSeconds(0.2f);

        AudioManager.instance?.PlayClipFromResources(firstReveal ? FirstFigureSound : NextFigureSound, AudioManager.SFX_GROUP);
        SceneObject.SetActive(true);
        var total = KindsCounted;
        counterGroup?.SetActive(neverOwned);
        if (figuresDiscoveredAmt is not null)
        {
            figuresDiscoveredAmt.Text = string.Create(CultureInfo.InvariantCulture, $"{Math.Max(0, player.charactersAcquired.Count - 1)} /{total}");
            PlaceCounterBadge();
        }
        if (figuredRevealName is not null)
            figuredRevealName.Text = Localizer.Get(kind.characterNameKey, TextCategory.NpcsFigs, 16);
        if (figureModel is { } model)
        {
            Tweens.Kill(model);
            model.LocalEulerAngles = kind.shopFigureRotationOffset + new Vector3(0f, 180f, 0f);
        }

        if (firstReveal)
        {
            figureRevealAnimator?.Play(FigureIntroState, 0, 0f);
            figureRevealScreenAnimator?.Play(ScreenIntroState, 0, 0f);
        }
        else
        {
            while (InStateBelow(figureRevealAnimator, FigureOutroLongState, 0.9f))
                yield return null;
            figureRevealAnimator?.Play(FigureIntroState, 0, 0f);
        }
        yield return new WaitForSeconds(0.1f);

        figureModel?.SceneObject.SetActive(true);
    }

    /// <summary>The second half: the wait for the tap, the opening with the kind's name said, the full count and the turn.</summary>
    public IEnumerator OpenBox(CharacterDefinition kind)
    {
        var player = Player.instance;
        var total = KindsCounted;
        waitToOpenBox = true;
        while (waitToOpenBox)
            yield return null;

        figureRevealAnimator?.Play(FigureTapState, 0, 0f);
        AudioManager.instance?.PlayClipFromResources(OpenBoxSound, AudioManager.SFX_GROUP);
        yield return new WaitForSeconds(1.6f);
        if (kind.shopRevealNameSoundPath.Length > 0)
            AudioManager.instance?.PlayClipFromResources(kind.shopRevealNameSoundPath, AudioManager.SFX_GROUP);
        yield return new WaitForSeconds(0.6f);

        if (figuresDiscoveredAmt is not null)
            figuresDiscoveredAmt.Text = string.Create(CultureInfo.InvariantCulture, $"{player.charactersAcquired.Count}/{total}");
        if (figureModel is { } turning)
            Tweens.RotateLocal(turning, new Vector3(0f, 900f, 0f), 25f, RotateMode.FullTurn);
    }

    /// <summary>Every kind but one: the counter's whole.</summary>
    private static int KindsCounted => (GameManager.instance.characterDatabase?.characters.Count ?? 0) - 1;

    /// <summary>The interface camera the screen is shown through: the shop's, else the city's.</summary>
    private static Camera? InterfaceCamera => ShopUI.instance?.uiCamera ?? GUICamera.instance?.camera;

    /// <summary>The counter badge stands level with its text, centred across the interface camera's view.</summary>
    public void PlaceCounterBadge()
    {
        if (figuresDiscoveredAmt?.Transform.Parent is not { } badge || InterfaceCamera is not { } camera)
            return;
        var at = figuresDiscoveredAmt.Transform.Position;
        badge.Position = at with { X = camera.ViewportToWorldPoint(new Vector3(0.5f, 0f, 0f)).X };
    }

    /// <summary>The figure leaves before the next one comes in: waits while its outro plays below 0.9.</summary>
    public IEnumerator FigureOut()
    {
        figureRevealAnimator?.Play(FigureOutroState, 0, 0f);
        yield return null;
        while (InStateBelow(figureRevealAnimator, FigureOutroState, 0.9f))
            yield return null;
    }

    public static bool InStateBelow(Animator? a, string state, float time) =>
        a is not null && a.IsActiveAndEnabled && a.GetCurrentStateInfo(0).IsName(state) && a.GetCurrentStateInfo(0).NormalizedTime < time;

    protected override void Update()
    {
        if (waitToOpenBox && InputHelper.GetButtonDown(this, 0))
            figureRevealBoxGroupAnimator?.Play(BoxSelectState, 0, 0f);
        if (InputHelper.GetButtonUp(this, 0))
            waitToOpenBox = false;
    }
}

/// <summary>The reveal screen's template: the screen, the figure's holder, the box group with its open and closed parts, the texts.</summary>
public static class ShopFigureRevealContent
{
    public static void Register() => Resources.RegisterTemplate(ShopFigureReveal.TemplatePath, Build);

    private static SceneObject Build()
    {
        var o = new SceneObject("NewFigureRevealScreen");
        o.SetActive(false);
        var reveal = o.AddComponent<ShopFigureReveal>();
        reveal.figureRevealScreenAnimator = AnimatorOn(o, "NewFigureReveal");
        var figure = Child(o, "Figure", Vector3.Zero);
        reveal.figureRevealAnimator = AnimatorOn(figure, "NewFigureRevealFigure");

        var boxGroup = Child(figure, "BoxGroup", new Vector3(0f, 0f, 1f));
        reveal.figureRevealBoxGroupAnimator = AnimatorOn(boxGroup, "NewFigureRevealBox");
        var boxObject = Child(boxGroup, "RevealToyBox", Vector3.Zero);
        var box = boxObject.AddComponent<ShopToyBox>();
        box.isRevealBox = true;
        box.figureTrans = Child(boxObject, "FigurePlaceholder", Vector3.Zero).Transform;
        box.figureData = new ShopFigure();
        var open = Child(boxObject, "OpenBox", Vector3.Zero);
        open.AddComponent<MeshRenderer>().SharedMaterial = new Material("RevealBox_Open");
        var closed = Child(boxObject, "BlindBox", Vector3.Zero);
        var closedRenderer = closed.AddComponent<MeshRenderer>();
        closedRenderer.SharedMaterial = new Material("RevealBox_Blind");
        box.nonBlindBoxObjects = [open];
        box.blindBoxObjects = [closed];
        box.blindBoxRenderers = [closedRenderer];
        closed.SetActive(false);
        reveal.figureRevealToyBox = box;

        reveal.newFigureBacking = Child(o, "NewFigureBacking", new Vector3(0f, 0f, 5f));
        reveal.counterGroup = Child(o, "CounterGroup", new Vector3(0f, -380f, -1f));
        reveal.figuresDiscoveredAmt = Label(reveal.counterGroup, "Counter", NumberFont, 36f, new Vector2(200f, 50f));
        reveal.figuredRevealName = Label(o, "Name", TextFont, 48f, new Vector2(700f, 70f));
        reveal.figuredRevealName.Transform.LocalPosition = new Vector3(0f, 380f, -1f);
        return o;
    }

    private static Animator AnimatorOn(SceneObject o, string controller)
    {
        var animator = o.AddComponent<Animator>();
        animator.Controller = Resources.Load<AnimatorController>(BattleContent.GuiControllers + controller);
        return animator;
    }
}

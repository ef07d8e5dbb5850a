/*
 * Turns, spaces and fades a looping row of portraits and lets the player pick a figure from it.
 * Awake moves the scene's portraits into a spare pool, Init deals two per figure from it, and the
 * strip's turn is a single number, _offsetRatio. Setters for turn and spacing only mark the strip
 * dirty; LateUpdate then runs Layout once. Presses go through HandleOnDown and Release: the first
 * opens the select mode, the next selects and closes it. Selecting raises CharacterChanged on a
 * change, then TurnTo tweens the ratio on unscaled time, since the select mode holds the game's
 * time.
 */
using System.Numerics;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;
using Vqz.Engine.Ui;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.BattleScreens;

/// <summary>
/// One side's looping strip of figure portraits: the active figure's portrait in front, the others stacked behind,
/// each farther one shifted by a fixed step and drawn smaller. A tap opens the select mode (the strip spreads over a
/// half-dark backdrop and the battle's time stands still); the next tap chooses a figure and closes it.
/// </summary>
public sealed class PortraitSwitcher : Component
{
    /// <summary>
    /// The second copy of each figure lets the loop turn without a gap. With three figures there
    /// are six portraits in the ring; at rest AlphaFor shows three of them, and their twins are
    /// faded out behind.
    /// </summary>
    public const int PortraitsPerFigure = 2;
    public const int LargestSquad = 3;

    public event Action<Character>? CharacterChanged;

    public event Action? SelectModeEntered;

    public event Action? SelectModeExited;

    // Declared for listeners; the switcher never raises it.
#pragma warning disable CS0067
    public event Action? DragModeEntered;
#pragma warning restore CS0067

    public event Action? DragModeExited;

    /// <summary>Raised when swapping is switched on (the component's own flag stays reachable as a component's).</summary>
    public new event Action? Enabled;

    public event Action? Disabled;

    public UiButton? uiItem;
    public BoxCollider2D? boxCollider2D;
    public List<Portrait> portraits = [];
    /// <summary>
    /// Step from one portrait to the next one behind it. Its Y also drives size, fading and
    /// wrapping.
    /// </summary>
    public Vector3 positionOffset = new(-12f, 36f, 5f);
    public bool usePositionBounds;
    /// <summary>
    /// Y is the top edge: Layout takes the area as reaching from Y down to Y - Height, here from
    /// 200 to -200.
    /// </summary>
    public Rect positionBounds = new(-200f, 200f, 400f, 400f);
    public float scaleFactor = 0.01f;
    public float minScale = 0.01f;
    public float maxScale = 2f;
    public float maxSpacing = 20f;
    public Ease onUpEase = Ease.OutElastic;
    public float onUpDuration = 1f;
    public float selectModeActivateDuration = 0.25f;
    public SimpleSpriteFader? blackFade;

    /// <summary>
    /// Resting position taken in Awake. HandleOnDown changes the strip's Z, and the end of the
    /// backdrop's fade-out puts it back to this.
    /// </summary>
    [NotCopied]
    private Vector3 origin;

    [NotCopied]
    private readonly List<Portrait> portraitPool = [];

    [NotCopied]
    private List<Character>? _characters;

    [NotCopied]
    private Character? _selectedCharacter;

    [NotCopied]
    private Portrait? _selectedPortrait;

    /// <summary>
    /// Share of a full turn, from 0 up to but not including 1. With n portraits, index k is in
    /// front at 1 - k/n, wrapped into that range: of six, index 1 is in front at 5/6.
    /// </summary>
    [NotCopied]
    private float _offsetRatio;

    /// <summary>
    /// With three figures, six portraits and a Y step of 36, backLimit.Y is 108, frontLimit.Y is
    /// -36 and modVector.Y, one full turn, is 216. All three are derived from positionOffset and
    /// must be recomputed whenever it changes.
    /// </summary>
    [NotCopied]
    private Vector3 backLimit;

    [NotCopied]
    private Vector3 frontLimit;

    [NotCopied]
    private Vector3 modVector;

    private bool _isEnabled = true;

    /// <summary>
    /// True from an accepted press until its release or cancellation; Release does nothing without
    /// it.
    /// </summary>
    [NotCopied]
    private bool isDown;

    [NotCopied]
    private bool isSelectMode;

    /// <summary>
    /// Set while Release runs its closing events, so a listener that switches the strip off doesn't
    /// start a second close from inside the first.
    /// </summary>
    [NotCopied]
    private bool closingSelectMode;

    /// <summary>
    /// The portrait under the current press, or null when the press was on the strip's own button
    /// or stands for a backdrop click.
    /// </summary>
    [NotCopied]
    private Portrait? possibleSelection;

    [NotCopied]
    private bool isDirty;

    [NotCopied]
    private Tween offsetTween;

    [NotCopied]
    private Tween selectModeSequence;

    /// <summary>
    /// The press handlers go on the strip's button and, in the select mode, on the portraits'
    /// buttons too. They are stored so that -= finds the delegates that were added.
    /// </summary>
    [NotCopied]
    private readonly Action<UiButton> onDown;

    [NotCopied]
    private readonly Action<UiButton> onRelease;

    [NotCopied]
    private readonly Action<UiButton> onCancelled;

    [NotCopied]
    private readonly Action<UiButton> onBackdropClicked;

    [NotCopied]
    private readonly Func<float> ratioGetter;

    [NotCopied]
    private readonly Action<float> ratioSetter;

    [NotCopied]
    private readonly Func<Vector3> offsetGetter;

    [NotCopied]
    private readonly Action<Vector3> offsetSetter;

    [NotCopied]
    private readonly Func<Vector4> boundsGetter;

    [NotCopied]
    private readonly Action<Vector4> boundsSetter;

    [NotCopied]
    private readonly Func<float> minScaleGetter;

    [NotCopied]
    private readonly Action<float> minScaleSetter;

    public PortraitSwitcher()
    {
        onDown = HandleOnDown;
        onRelease = _ => HandleOnRelease();
        onCancelled = _ => HandleTouchCancelled();
        onBackdropClicked = _ => HandleBackdropClicked();
        ratioGetter = () => _offsetRatio;
        ratioSetter = v => offsetRatio = v;
        offsetGetter = () => positionOffset;
        offsetSetter = v => PositionOffset = v;
        boundsGetter = () => positionBounds.ToVector4();
        boundsSetter = v => PositionBounds = new Rect(v.X, v.Y, v.Z, v.W);
        minScaleGetter = () => minScale;
        minScaleSetter = v => MinScale = v;
    }

    public List<Character>? characters
    {
        get => _characters;
        set
        {
            // Null is ignored; it doesn't empty the strip.
            if (value is not null)
                Init(value);
        }
    }

    public Character? selectedCharacter => _selectedCharacter;

    public Portrait? selectedPortrait => _selectedPortrait;

    public bool IsSelectMode => isSelectMode;

    /// <summary>Spare portraits left (at creation every scene portrait is spare).</summary>
    public int sparePortraits => portraitPool.Count;

    public float offsetRatio
    {
        get => _offsetRatio;
        set
        {
            // The remainder keeps the value's sign, so negatives are lifted by 1: 1.25 becomes
            // 0.25 and -0.25 becomes 0.75. TurnTo relies on this, because its targets and its
            // elastic easing can go outside the range.
            var v = value % 1f;
            if (v < 0f)
                v += 1f;
            if (v == _offsetRatio)
                return;
            _offsetRatio = v;
            isDirty = true;
        }
    }

    public Vector3 PositionOffset
    {
        get => positionOffset;
        set
        {
            if (value == positionOffset)
                return;
            positionOffset = value;
            // The step is tweened while the select mode opens and closes, so the limits have to
            // follow each intermediate value, or wrapping and fading would use the old spacing.
            var c = _characters?.Count ?? 0;
            backLimit = positionOffset * c;
            frontLimit = -positionOffset;
            modVector = positionOffset * portraits.Count;
            isDirty = true;
        }
    }

    public Rect PositionBounds
    {
        get => positionBounds;
        set
        {
            if (value == positionBounds)
                return;
            positionBounds = value;
            isDirty = true;
        }
    }

    public float MinScale
    {
        get => minScale;
        set
        {
            if (value == minScale)
                return;
            minScale = value;
            isDirty = true;
        }
    }

    public float MaxSpacing
    {
        get => maxSpacing;
        set
        {
            if (value == maxSpacing)
                return;
            maxSpacing = value;
            isDirty = true;
        }
    }

    /// <summary>
    /// Whether swaps may be made now; switching off ends a touch in progress, closes an open select mode (no tap
    /// would reach it while off, and time would stand still for good) and greys the portraits.
    /// </summary>
    public bool isEnabled
    {
        get => _isEnabled;
        set
        {
            if (value == _isEnabled)
                return;
            // This must run before _isEnabled changes, as Release refuses to work on a disabled
            // strip. Both flags are forced on so that Release takes its closing branch even for a
            // touch that hasn't opened the select mode; that branch gives back the time stop and
            // fades the backdrop out. Listeners can therefore get SelectModeExited without a
            // SelectModeEntered before it.
            if (_isEnabled && (isDown || (isSelectMode && !closingSelectMode)))
            {
                isDown = true;
                isSelectMode = true;
                HandleOnRelease();
            }
            _isEnabled = value;
            var c = value ? Color.White : new Color(160f / 255f, 160f / 255f, 160f / 255f, 1f);
            foreach (var p in portraits)
                p.portraitColor = c;
            if (value)
                Enabled?.Invoke();
            else
                Disabled?.Invoke();
        }
    }

    protected override void Awake()
    {
        uiItem ??= GetComponent<UiButton>();
        boxCollider2D ??= uiItem?.GetComponent<BoxCollider2D>();
        if (blackFade is null)
            blackFade = SceneObject.FindIncludingInactive("BlackFade")?.GetComponent<SimpleSpriteFader>();
        origin = Transform.LocalPosition;
        // Goes backwards because each step removes the entry it stands on. Afterwards the scene's
        // portraits are hidden in the pool and the strip stays empty until Init.
        for (var i = portraits.Count - 1; i >= 0; i--)
        {
            var p = portraits[i];
            portraits.RemoveAt(i);
            p.SceneObject.SetActive(false);
            portraitPool.Add(p);
        }
        // Two portraits for each of three figures make six. A shortage is only reported here;
        // TakeSpare makes up for it later.
        if (portraitPool.Count < PortraitsPerFigure * LargestSquad)
        {
            Log.Error($"The portrait switcher \"{Name}\" has {portraitPool.Count} spare portraits; a squad of {LargestSquad} needs {PortraitsPerFigure * LargestSquad}. Missing ones are copied from the last portrait.", this);
        }
    }

    protected override void OnEnable()
    {
        if (uiItem is null)
            return;
        uiItem.Pressed += onDown;
        uiItem.Released += onRelease;
        uiItem.Cancelled += onCancelled;
    }

    protected override void OnDisable()
    {
        if (uiItem is null)
            return;
        uiItem.Pressed -= onDown;
        uiItem.Released -= onRelease;
        uiItem.Cancelled -= onCancelled;
    }

    /// <summary>Builds the strip for a party (two portraits per figure) and selects the first figure without an event.</summary>
    public void Init(List<Character> newCharacters)
    {
        // Compared by reference, so passing the same list with changed contents doesn't rebuild
        // the strip.
        if (ReferenceEquals(newCharacters, _characters))
            return;
        _characters = newCharacters;
        var c = newCharacters.Count;
        backLimit = positionOffset * c;
        frontLimit = -positionOffset;
        for (var i = 0; i < PortraitsPerFigure * c; i++)
        {
            var p = TakeSpare();
            if (p is null)
                break;
            // Dealt in rounds: figures A, B, C give A B C A B C, so the two portraits of a figure
            // lie half a turn apart.
            p.Init(newCharacters[i % c]);
            p.SceneObject.SetActive(true);
            p.portraitColor = _isEnabled ? Color.White : new Color(160f / 255f, 160f / 255f, 160f / 255f, 1f);
            portraits.Add(p);
        }
        modVector = positionOffset * (PortraitsPerFigure * c);
        if (portraits.Count == 0)
            return;
        _selectedPortrait = portraits[0];
        _selectedCharacter = _selectedPortrait.character;
        _offsetRatio = 0f;
        isDirty = true;
    }

    private Portrait? TakeSpare()
    {
        // With the pool empty, the last portrait dealt is copied under the same parent. If none
        // has been dealt either, there is nothing to copy; Init gets null and stops with what it
        // has.
        if (portraitPool.Count > 0)
            return portraitPool.Pop();
        var model = portraits.Count > 0 ? portraits[^1] : null;
        if (model is null)
            return null;
        var copy = SceneObject.Instantiate(model.SceneObject, model.Transform.Parent);
        return copy.GetComponent<Portrait>();
    }

    /// <summary>Selects the figure's front-most portrait and turns the strip to it; raises the change when it differs or is forced.</summary>
    public void SelectCharacter(Character character, bool forceEventCall)
    {
        Portrait? best = null;
        var bestY = float.PositiveInfinity;
        foreach (var p in portraits)
        {
            if (!ReferenceEquals(p.character, character))
                continue;
            // Positions come from the last Layout. Of the figure's portraits the one nearest to Y
            // 0, the front place, wins, which keeps the turn short.
            var y = MathF.Abs(p.Transform.LocalPosition.Y);
            if (y < bestY)
            {
                best = p;
                bestY = y;
            }
        }
        if (best is null)
            return;
        if (!ReferenceEquals(character, _selectedCharacter) || forceEventCall)
        {
            // Stored before the event so that listeners read the new figure. During the event
            // selectedPortrait is still the old one; TurnTo changes it afterwards.
            _selectedCharacter = character;
            CharacterChanged?.Invoke(character);
        }
        TurnTo(best);
    }

    public void SelectIndex(int index)
    {
        // Also catches the -1 that IndexOf gives for a portrait that isn't in the strip.
        if (index < 0 || index >= portraits.Count)
            return;
        var p = portraits[index];
        if (p.character is { } f && !ReferenceEquals(f, _selectedCharacter))
        {
            _selectedCharacter = f;
            CharacterChanged?.Invoke(f);
        }
        TurnTo(p);
    }

    public void NextPortrait(bool reverse)
    {
        if (portraits.Count == 0)
            return;
        var i = _selectedPortrait is null ? 0 : portraits.IndexOf(_selectedPortrait);
        // Adding the count keeps the sum from going negative: stepping back from index 0 of six
        // gives (0 - 1 + 6) % 6 = 5.
        i = (i + (reverse ? -1 : 1) + portraits.Count) % portraits.Count;
        SelectIndex(i);
    }

    public void RefreshClassBonusIcons(CharacterClass opposingClass)
    {
        foreach (var p in portraits)
            p.RefreshClassBonusIcon(opposingClass);
    }

    /// <summary>The index of the portrait now at the front.</summary>
    public int GetClosestPortraitIndex()
    {
        var n = portraits.Count;
        if (n == 0)
            return -1;
        var oy = positionOffset.Y;
        // Rounds the turn to the nearest whole step. With six portraits, a step of 36 and a ratio
        // of 5/6, (180 - 18) / -36 is -4.5, floored to -5, and the loop below adds 6 to give index
        // 1. The step's Y must not be zero, as it is the divisor.
        var i = (int)MathF.Floor(((modVector.Y * _offsetRatio) - (0.5f * oy)) / -oy);
        while (i < 0)
            i += n;
        while (i >= n)
            i -= n;
        return i;
    }

    private void TurnTo(Portrait portrait)
    {
        _selectedPortrait = portrait;
        // An earlier turn still running would go on writing the same ratio against the new one.
        offsetTween.Kill();
        var k = portraits.IndexOf(portrait);
        var n = portraits.Count;
        // The same place also exists one turn ahead and one turn back, and the nearest is taken.
        // From ratio 0 to index 1 of six, t is 5/6, but -1/6 is closer, so the strip moves one
        // step instead of five and the ratio's setter wraps the result to 5/6.
        var t = 1f - ((float)k / n);
        var current = _offsetRatio;
        if (MathF.Abs(t + 1f - current) < MathF.Abs(t - current))
            t += 1f;
        if (MathF.Abs(t - 1f - current) < MathF.Abs(t - current))
            t -= 1f;
        offsetTween = Tweens.To(ratioGetter, ratioSetter, t, onUpDuration).SetEase(onUpEase).SetUnscaled();
    }

    public void HandleOnDown(UiButton item)
    {
        // A strip not built yet has nothing to choose: its touch would stop time under the battle's opening, which
        // hides the strip and waits on that time.
        if (!_isEnabled || (_characters?.Count ?? 0) < 2)
            return;
        // Enlarges the front portrait as an answer to the press; Release or HandleTouchCancelled
        // shrinks it again.
        if (!isSelectMode && item == uiItem && _selectedPortrait?.contentHolder is { } holder)
            Tweens.Scale(holder, new Vector3(1.25f, 1.25f, 1f), 0.05f).SetEase(Ease.OutSine).SetUnscaled();
        isDown = true;
        if (blackFade is not null)
        {
            var p = Transform.LocalPosition;
            // Puts the strip's Z 100 below the backdrop's, so that the portraits stay in front
            // while everything behind darkens.
            Transform.LocalPosition = p with { Z = blackFade.Transform.LocalPosition.Z - 100f };
            blackFade.FadeTo(0.5f, selectModeActivateDuration, null);
        }
        // Held from the touch until the select mode it opens closes (or the touch comes to nothing).
        TimeKeeper.Stop(TimeStop.SelectMode, this);
        // The portraits' buttons share this handler while the select mode is open, so any button
        // but the strip's own is traced to the portrait it belongs to.
        possibleSelection = item == uiItem ? null : item.GetComponentInParent<Portrait>(includeInactive: true);
    }

    // A press taken away by what came over the strip (the pause screen) chooses nothing: closing the select mode
    // would start time again and swap under it.
    private void HandleTouchCancelled()
    {
        if (!isDown)
            return;
        isDown = false;
        possibleSelection = null;
        // An open select mode keeps its backdrop and time stop and merely forgets the press.
        // Otherwise the press was to open it, and what HandleOnDown started is undone below.
        if (isSelectMode)
            return;
        TimeKeeper.Release(TimeStop.SelectMode, this);
        blackFade?.FadeTo(0f, selectModeActivateDuration, () => Transform.LocalPosition = origin);
        if (_selectedPortrait?.contentHolder is { } holder)
            Tweens.Scale(holder, Vector3.One, 0.05f).SetEase(Ease.OutSine).SetUnscaled();
    }

    public void HandleOnRelease() => Release(keepFigure: false);

    // The backdrop takes no press of its own, so its click stands for one: it closes the select mode and keeps the
    // figure, whichever portrait the strip was turned to.
    private void HandleBackdropClicked()
    {
        // While a press is under way its own release decides, so a click arriving then is ignored.
        if (!_isEnabled || !isSelectMode || closingSelectMode || isDown)
            return;
        // Release acts only on a press, so the click is recorded as one.
        isDown = true;
        possibleSelection = null;
        Release(keepFigure: true);
    }

    private void Release(bool keepFigure)
    {
        if (!_isEnabled || (_characters?.Count ?? 0) == 1 || !isDown)
            return;
        isDown = false;
        // Selecting changes _selectedPortrait through TurnTo, so the enlarged one is remembered
        // here and gets its size back at the end.
        var previous = _selectedPortrait;
        if (isSelectMode)
        {
            // The swap chosen here can switch the strip off (its waiting) before the select mode has closed.
            closingSelectMode = true;
            if (possibleSelection is null)
            {
                // No portrait was tapped, so the one turned to the front counts, unless the
                // current figure is to be kept. A dead or knocked-out figure can't be chosen: here
                // and in the next branch the strip turns back to the current one.
                var front = keepFigure ? -1 : GetClosestPortraitIndex();
                var figure = front >= 0 ? portraits[front].character : _selectedCharacter;
                if (figure is null || figure.isDead || figure.isKnockedOut)
                    figure = _selectedCharacter;
                if (figure is not null)
                    SelectCharacter(figure, false);
            }
            else if (possibleSelection.character is { } chosen && (chosen.isDead || chosen.isKnockedOut))
            {
                if (_selectedCharacter is not null)
                    SelectCharacter(_selectedCharacter, false);
            }
            else
            {
                SelectIndex(portraits.IndexOf(possibleSelection));
            }
            possibleSelection = null;
            // The position is restored only once the fade has ended; earlier, the strip would drop
            // behind a backdrop that is still visible.
            blackFade?.FadeTo(0f, selectModeActivateDuration, () => Transform.LocalPosition = origin);
            selectModeSequence.Kill();
            // The closed layout: a step of 36, bounds from -54 to 346 across and from 300 down to
            // -100, and a smallest scale of 0.6.
            selectModeSequence = LayoutSequence(new Vector3(-12f, 36f, 5f), new Vector4(-54f, 300f, 400f, 400f), 0.6f);
            // IsSelectMode still reads true for listeners of this event; it turns false only after
            // they return.
            SelectModeExited?.Invoke();
            isSelectMode = false;
            closingSelectMode = false;
            if (blackFade?.uiItem is { } fadeItem)
                fadeItem.Clicked -= onBackdropClicked;
            foreach (var p in portraits)
            {
                if (p.uiItemCollider is not null)
                    p.uiItemCollider.Enabled = false;
                if (p.uiItem is not null)
                {
                    p.uiItem.Pressed -= onDown;
                    p.uiItem.Released -= onRelease;
                    p.uiItem.Cancelled -= onCancelled;
                }
            }
            DragModeExited?.Invoke();
            // Given back after the selection and exit events, so their listeners still run under
            // this time stop.
            TimeKeeper.Release(TimeStop.SelectMode, this);
            AudioManager.instance?.PlayClipFromResources("Audio/SFX/sfx_gui_characterselector_switchchars", AudioManager.SFX_GROUP);
        }
        else
        {
            selectModeSequence.Kill();
            // Opening widens the step from 36 to 66 and raises the smallest scale to 0.809, so the
            // portraits behind are spread out and larger to tap.
            selectModeSequence = LayoutSequence(new Vector3(-4f, 66f, 5f), new Vector4(-28f, 300f, 400f, 400f), 0.809f);
            isSelectMode = true;
            if (blackFade?.uiItem is { } fadeItem)
                fadeItem.Clicked += onBackdropClicked;
            // The portraits take touches of their own only in the select mode. The closing branch
            // undoes each of these subscriptions; if one stayed, the next opening would add it
            // again and a single press would be handled twice.
            foreach (var p in portraits)
            {
                if (p.uiItemCollider is not null)
                    p.uiItemCollider.Enabled = true;
                if (p.uiItem is not null)
                {
                    p.uiItem.Pressed += onDown;
                    p.uiItem.Released += onRelease;
                    p.uiItem.Cancelled += onCancelled;
                }
            }
            SelectModeEntered?.Invoke();
            AudioManager.instance?.PlayClipFromResources("Audio/SFX/sfx_gui_characterselector_open", AudioManager.SFX_GROUP);
        }
        if (previous?.contentHolder is { } a)
            Tweens.Scale(a, Vector3.One, 0.05f).SetEase(Ease.OutSine).SetUnscaled();
        // The newly selected portrait is reset as well, unless it is the one just handled, which
        // would get two tweens on the same scale.
        if (_selectedPortrait?.contentHolder is { } b && !ReferenceEquals(b, previous?.contentHolder))
            Tweens.Scale(b, Vector3.One, 0.05f).SetEase(Ease.OutSine).SetUnscaled();
    }

    private Tween LayoutSequence(Vector3 offset, Vector4 bounds, float scale)
    {
        var d = selectModeActivateDuration;
        var seq = Tweens.Sequence();
        // All three tweens start at 0 and run side by side. Their setters mark the strip dirty, so
        // Layout follows the change step by step. The bounds travel as a vector of X, top Y, width
        // and height.
        seq.Insert(0f, Tweens.To(offsetGetter, offsetSetter, offset, d));
        seq.Insert(0f, Tweens.To(boundsGetter, boundsSetter, bounds, d));
        seq.Insert(0f, Tweens.To(minScaleGetter, minScaleSetter, scale, d));
        return seq.SetEase(Ease.InOutSine).SetUnscaled();
    }

    protected override void LateUpdate()
    {
        if (!isDirty)
            return;
        isDirty = false;
        Layout();
    }

    /// <summary>Places, scales and fades every portrait for the strip's turn.</summary>
    public void Layout()
    {
        var n = portraits.Count;
        if (n == 0)
            return;
        var oy = positionOffset.Y;
        var p = modVector * _offsetRatio;
        var last = positionOffset * (n - 1);
        for (var k = 0; k < n; k++)
        {
            var portrait = portraits[k];
            var q = p;
            // Wraps a place beyond the ring's ends by one full turn. With six portraits, a step of
            // 36 and a ratio of 0.9, index 0 has p.Y 194.4, past the last place at 180, so it goes
            // to -21.6 and is leaving at the front; index 1 goes from 230.4 to 14.4. Only q is
            // wrapped, so p can simply grow by one step per portrait.
            if ((oy < 0f && p.Y > -oy) || (oy > 0f && p.Y < -oy))
                q = p + (positionOffset * n);
            else if ((oy < 0f && p.Y < last.Y) || (oy > 0f && p.Y > last.Y))
                q = p - (positionOffset * n);
            var t = portrait.Transform;
            t.LocalPosition = q;
            // Keeps the place from before the bounds are applied, as fading is judged by it and
            // not by where the bounds push the portrait.
            portrait.unboundedPosition = q;
            // The corners depend on the scale and the scale on Y, so it is set before the corners
            // are read and again after the bounds and spacing have moved the portrait.
            Rescale(portrait);
            if (usePositionBounds)
            {
                var bl = portrait.BottomLeft;
                var tr = portrait.TopRight;
                var pos = t.LocalPosition;
                // Each side is corrected by exactly the overhang: a left edge at -60 against a
                // bound of -54 moves the portrait 6 to the right.
                if (bl.X < positionBounds.X)
                    pos.X += positionBounds.X - bl.X;
                else if (tr.X > positionBounds.X + positionBounds.Width)
                    pos.X -= tr.X - (positionBounds.X + positionBounds.Width);
                if (bl.Y < positionBounds.Y - positionBounds.Height)
                    pos.Y += positionBounds.Y - positionBounds.Height - bl.Y;
                else if (tr.Y > positionBounds.Y)
                    pos.Y -= tr.Y - positionBounds.Y;
                t.LocalPosition = pos;
                if (k > 0)
                {
                    // Measured from the top of the portrait before it in the list to the bottom of
                    // this one. A gap of 26 with a limit of 20 pulls this one down by 6; overlaps
                    // give a negative gap and are left alone.
                    var gap = portrait.BottomLeft.Y - portraits[k - 1].TopRight.Y;
                    if (gap > maxSpacing)
                        t.LocalPosition = t.LocalPosition with { Y = t.LocalPosition.Y - (gap - maxSpacing) };
                }
                Rescale(portrait);
                // The ring closes here: index 0 comes after the last portrait, so its gap can be
                // checked only once the last one is placed.
                if (k == n - 1)
                {
                    var first = portraits[0];
                    var gap = first.BottomLeft.Y - portrait.TopRight.Y;
                    if (gap > maxSpacing)
                    {
                        var fp = first.Transform.LocalPosition;
                        first.Transform.LocalPosition = fp with { Y = fp.Y - (gap - maxSpacing) };
                    }
                    Rescale(first);
                    first.alpha = AlphaFor(first.unboundedPosition.Y);
                }
            }
            portrait.alpha = AlphaFor(q.Y);
            p += positionOffset;
        }
    }

    private float AlphaFor(float y)
    {
        var oy = positionOffset.Y;
        // Past the front place a portrait fades out over one step: with a step of 36, a y of -18
        // gives 0.5 and -36 gives 0.
        if ((oy < 0f && y > 0f) || (oy > 0f && y < 0f))
            return Math.Clamp(1f - MathF.Abs(y / frontLimit.Y), 0f, 1f);
        // The farthest place still fully visible, one step short of backLimit: 72 for three
        // figures and a step of 36. Behind it the fade again takes one step, so 90 gives 0.5 and
        // 108 or more gives 0, which hides the twins.
        var back = backLimit.Y - oy;
        if ((oy < 0f && y < back) || (oy > 0f && y > back))
            return Math.Clamp(1f - MathF.Abs((y - back) / oy), 0f, 1f);
        return 1f;
    }

    private void Rescale(Portrait portrait)
    {
        var t = portrait.Transform;
        // Higher means farther back and smaller. With a factor of 0.01, y 36 gives 0.64 and y 72
        // gives 0.28, which minScale then raises to 0.6 in the closed layout; a portrait leaving
        // at the front at -21.6 grows to 1.216.
        var s = Math.Clamp(1f - (t.LocalPosition.Y * scaleFactor), minScale, maxScale);
        t.LocalScale = new Vector3(s, s, t.LocalScale.Z);
    }
}

using Vqz.Engine.Localization;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Game.Core;

namespace Vqz.Game.Toolkit.Halvorn;

/// <summary>One row of a language menu; exactly one row (class-wide) is the selected one.</summary>
public sealed class Language : Component
{
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal Language? _instance;
        internal Action? languageSelected;
    }

    private static WorldState S => GameWorld.Current.language;

    private static Language? _instance { get => S._instance; set => S._instance = value; }

    /// <summary>Raised whenever a row becomes the selected one.</summary>
    public static event Action? languageSelected { add => S.languageSelected += value; remove => S.languageSelected -= value; }

    public string languageCode = "";
    public SceneObject? unselected;
    public SceneObject? selected;
    public CanvasText[] texts = [];
    public bool preselect = true;

    /// <summary>The selected row, or none.</summary>
    public static Language? instance => _instance;

    public string LanguageCode => languageCode;

    protected override void Awake() => languageSelected += Select;

    protected override void OnDestroy()
    {
        languageSelected -= Select;
        if (ReferenceEquals(_instance, this))
            _instance = null;
    }

    protected override void OnEnable()
    {
        if (preselect && languageCode.Length > 0 && languageCode == Localizer.CurrentLanguageCode)
            SetLanguage();
    }

    /// <summary>Fills the row for one language and hooks the play button.</summary>
    public void Populate(string code, CanvasButton? play)
    {
        var name = Localizer.GetLanguageName(code);
        SceneObject.Name = name;
        foreach (var text in texts)
        {
            if (text is not null)
                text.Text = name;
        }
        languageCode = code;
        if (preselect && code == Localizer.CurrentLanguageCode)
            SetLanguage();
        Populate(play);
    }

    /// <summary>Makes the play button usable at the next selection.</summary>
    public void Populate(CanvasButton? play)
    {
        if (play is not null)
            languageSelected += () => play.Interactable = true;
    }

    public void SetLanguage()
    {
        _instance = this;
        S.languageSelected?.Invoke();
    }

    public void Select()
    {
        var isSelected = ReferenceEquals(_instance, this);
        unselected?.SetActive(!isSelected);
        selected?.SetActive(isSelected);
    }

    /// <summary>Makes the selected row's code the facility's language code; answers it (none without a selection).</summary>
    public static string? CommitLanguage()
    {
        if (_instance is null)
            return null;
        Localizer.CurrentLanguageCode = _instance.languageCode;
        return _instance.languageCode;
    }

    [StaticReset]
    private static void ResetStatics()
    {
        _instance = null;
        S.languageSelected = null;
    }
}

/// <summary>A list of language rows: one per language the facility offers, one of them selected, committed on request.</summary>
public sealed class LanguageMenu : Component
{
    /// <summary>The row copied for each language; without one the rows placed in the menu are used.</summary>
    public Language? language;
    public CanvasButton? play;
    public LanguageEntry[] languages = [];

    protected override void Start()
    {
        var rows = new List<Language>();
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (child.ActiveSelf && child.GetComponent<Language>() is { } row)
                rows.Add(row);
        }
        foreach (var row in rows)
        {
            if (language is not null)
                SceneObject.Destroy(row.SceneObject);
            else
                row.Populate(play);
        }
        if (language is null)
            return;
        foreach (var code in Localizer.Languages)
        {
            var copy = SceneObject.Instantiate(language, Transform);
            copy.SceneObject.SetActive(true);
            copy.Populate(code, play);
        }
    }

    /// <summary>Commits the selected language to the facility and reports it to analytics under the key.</summary>
    public void CommitLanguage(string key)
    {
        var code = Language.CommitLanguage();
        if (code is null)
            return;
        foreach (var entry in languages)
        {
            if (entry is not null && entry.CodeText == code)
            {
                Localizer.CurrentLanguage = entry.LanguageCode;
                AnalyticsController.TrackLanguage(key);
                return;
            }
        }
    }
}

/// <summary>A marker the menu layouts carry; it does nothing itself.</summary>
public sealed class OffsetX : Component;

/// <summary>A marker the menu layouts carry; it does nothing itself.</summary>
public sealed class ScaleX : Component;

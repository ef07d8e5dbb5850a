using Vqz.Engine.Diagnostics;
using Vqz.Engine.Prefs;
using Vqz.Engine.Scene;

namespace Vqz.Engine.Localization;

/// <summary>
/// The localisation facility: text by key and category in the current language, the language list, the current
/// language as a code value (used by look-ups) and as a code text (used by the language list, the right-to-left
/// flag and the menus), and a notice when either changes. The chosen language is kept in the preferences.
/// </summary>
/// <remarks>
/// The code value and the code text are two settings, as the game switches them one after the other; set-up and
/// the stored preference keep them in step. Tables come from the resource folder "Localization" (see content/README.md).
/// </remarks>
public static class Localizer
{
    /// <summary>The stored preference that holds the chosen language's code text.</summary>
    public const string PreferenceKey = "LocalizationLanguage";

    public const string TablesFolder = "Localization";

    public const string LanguagesPath = "Localization/Languages";

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal readonly List<string> offered = [];
        internal readonly Dictionary<(int language, string category, string key, int width, int increment), string> laidOut = [];
        internal readonly HashSet<(string category, string key)> reported = [];
        internal LocalizationTables? tables;
        internal LanguageCode language = LanguageCode.EN;
        internal string languageCode = "en";
        internal int lookupIndex = -1;
        internal int codeIndex = -1;
        internal readonly Listeners<Action> localized = new();
    }

    private static WorldState S => EngineWorld.Current.localizer;

    private static List<string> offered => S.offered;
    private static Dictionary<(int language, string category, string key, int width, int increment), string> laidOut => S.laidOut;
    private static HashSet<(string category, string key)> reported => S.reported;
    private static LocalizationTables? tables { get => S.tables; set => S.tables = value; }
    private static LanguageCode language { get => S.language; set => S.language = value; }
    private static string languageCode { get => S.languageCode; set => S.languageCode = value; }
    private static int lookupIndex { get => S.lookupIndex; set => S.lookupIndex = value; }
    private static int codeIndex { get => S.codeIndex; set => S.codeIndex = value; }

    // Every text that follows the reading direction adds its handler when it starts, often in the middle of a
    // scene: a reused list, where a multicast event would copy its whole list at each add.
    private static Listeners<Action> localized => S.localized;

    /// <summary>Raised after the current language (code value or code text) has changed.</summary>
    public static event Action? Localized
    {
        add => localized.Add(value);
        remove => localized.Remove(value);
    }

    public static bool IsSetUp => tables is not null;

    /// <summary>Loads the tables and restores the stored language (or the first offered one). Safe to run again.</summary>
    public static void Setup()
    {
        tables = LocalizationTables.Load(TablesFolder, LanguagesPath);
        laidOut.Clear();
        reported.Clear();
        offered.Clear();
        foreach (var l in tables.Languages)
        {
            if (l.Enabled)
                offered.Add(l.Code);
        }
        var stored = Preferences.GetString(PreferenceKey, "");
        var index = stored.Length > 0 ? IndexOfOffered(stored) : -1;
        if (index < 0 && stored.Length > 0)
            Log.Warning($"Localisation: the stored language \"{stored}\" is not offered; using the default language.");
        if (index < 0 && offered.Count > 0)
            index = tables.IndexOfCode(offered[0]);
        if (index >= 0)
        {
            languageCode = tables.Languages[index].Code;
            language = tables.Languages[index].Language;
        }
        else
        {
            languageCode = "en";
            language = LanguageCode.EN;
        }
        Refresh();
        Log.Info($"Localisation set up: {offered.Count} languages, current \"{languageCode}\" ({language}).");
    }

    /// <summary>The language texts are looked up in. Switching it raises <see cref="Localized"/>.</summary>
    public static LanguageCode CurrentLanguage
    {
        get
        {
            EnsureSetUp();
            return language;
        }
        set
        {
            EnsureSetUp();
            if (language == value)
                return;
            language = value;
            Refresh();
            localized.Invoke();
        }
    }

    /// <summary>
    /// The code text of the chosen language ("en"). Setting it to an offered language stores it in the preferences
    /// and raises <see cref="Localized"/>; a code that is not offered is refused with a warning.
    /// </summary>
    public static string CurrentLanguageCode
    {
        get
        {
            EnsureSetUp();
            return languageCode;
        }
        set
        {
            EnsureSetUp();
            if (value == languageCode)
                return;
            if (value is null || IndexOfOffered(value) < 0)
            {
                Log.Warning($"Localisation: the language \"{value}\" is not offered; the language stays \"{languageCode}\".");
                return;
            }
            languageCode = value;
            Refresh();
            Preferences.SetString(PreferenceKey, value);
            SavePreferences();
            localized.Invoke();
        }
    }

    /// <summary>The name of the current language ("English").</summary>
    public static string CurrentLanguageName => GetLanguageName(CurrentLanguageCode);

    /// <summary>The code texts of every offered language (regional variants included, disabled ones left out), in table order.</summary>
    public static IReadOnlyList<string> Languages
    {
        get
        {
            EnsureSetUp();
            return offered;
        }
    }

    /// <summary>The name of the language with exactly this code text, or the empty text when there is none.</summary>
    public static string GetLanguageName(string code)
    {
        EnsureSetUp();
        var i = tables!.IndexOfCode(code);
        return i < 0 ? "" : tables.Languages[i].Name;
    }

    /// <summary>Whether the current language (by its code text) is written right to left.</summary>
    public static bool IsRightToLeft
    {
        get
        {
            EnsureSetUp();
            return codeIndex >= 0 && tables!.Languages[codeIndex].RightToLeft;
        }
    }

    /// <summary>
    /// The text of the key in the category, in the current language. Right-to-left text comes wrapped at
    /// <paramref name="wrapWidth"/> characters (line n at width + n × <paramref name="wrapIncrement"/>; 0 does not
    /// wrap) and in display order. A text missing in the current language falls back to the table's first language;
    /// an unknown key answers the key itself. Both are logged once.
    /// </summary>
    public static string Get(string key, string category = TextCategory.MenusGui, int wrapWidth = 0, int wrapIncrement = 0)
    {
        EnsureSetUp();
        if (string.IsNullOrEmpty(key))
            return "";
        category ??= "";
        if (!tables!.TryGetRow(category, key, out var row))
        {
            if (reported.Add((category, key)))
                Log.Warning($"Localisation: no text for the key \"{key}\" in \"{category}\".");
            return key;
        }
        var index = lookupIndex;
        var text = index >= 0 ? row[index] : null;
        if (text is null)
        {
            if (reported.Add((category, key)))
                Log.Warning($"Localisation: the key \"{key}\" in \"{category}\" has no {language} text; showing the {(row.Length > 0 ? tables.Languages[0].Code : "default")} one.");
            index = 0;
            text = row.Length > 0 ? row[0] : null;
            if (text is null)
                return "";
        }
        if (!tables.Languages[index].RightToLeft)
            return text;
        if (wrapWidth < 0)
            wrapWidth = 0;
        var cacheKey = (index, category, key, wrapWidth, wrapIncrement);
        if (!laidOut.TryGetValue(cacheKey, out var visual))
        {
            visual = RightToLeftText.Layout(text, wrapWidth, wrapIncrement);
            laidOut[cacheKey] = visual;
        }
        return visual;
    }

    private static void SavePreferences()
    {
        try
        {
            Preferences.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Localisation: the chosen language could not be written to the preferences file ({e.Message}); it holds for this run.");
        }
    }

    private static void EnsureSetUp()
    {
        if (tables is null)
            Setup();
    }

    private static int IndexOfOffered(string code)
    {
        var i = tables!.IndexOfCode(code);
        return i >= 0 && tables.Languages[i].Enabled ? i : -1;
    }

    private static void Refresh()
    {
        lookupIndex = tables!.IndexOfLanguage(language);
        codeIndex = tables.IndexOfCode(languageCode);
    }

    internal static void Reset()
    {
        tables = null;
        offered.Clear();
        laidOut.Clear();
        reported.Clear();
        language = LanguageCode.EN;
        languageCode = "en";
        lookupIndex = -1;
        codeIndex = -1;
        localized.Clear();
    }
}

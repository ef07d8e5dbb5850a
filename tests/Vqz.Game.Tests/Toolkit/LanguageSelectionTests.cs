/*
 * Checks the language picker: which rows a LanguageMenu shows, which row is selected, and what a
 * commit writes to Localizer, Preferences and the analytics log. Menu builds a complete menu while
 * it is inactive, wakes it and runs one frame, after which the tests pick rows by their position
 * in the hierarchy and call SetLanguage on them. The selected row is shared through the static
 * Language.instance, so it is read from there and not from the menu. The tests of sorting build
 * their own object, since Menu adds no AlphabetizeLanguages.
 */
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Localization;
using Vqz.Engine.Platform;
using Vqz.Engine.Prefs;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Game.Toolkit;
using Vqz.Game.Toolkit.Halvorn;

namespace Vqz.Game.Tests.Toolkit;

public sealed class LanguageSelectionTests : WorldTest
{
    private const string RowTemplatePath = "Prefabs/GUI/Fixture/LanguageRow";

    /// <summary>
    /// xunit constructs the class anew for each test, so the template is registered before Menu
    /// asks Resources for it.
    /// </summary>
    public LanguageSelectionTests() => Resources.RegisterTemplate(RowTemplatePath, static () => Row("").SceneObject);

    /// <summary>A row as the menus lay it out: a name text, a selected and an unselected look.</summary>
    private static Language Row(string code)
    {
        var o = new SceneObject("Row " + code);
        var row = o.AddComponent<Language>();
        row.languageCode = code;
        row.texts = [Child(o, "Name").AddComponent<CanvasText>()];
        row.selected = Child(o, "Selected");
        row.unselected = Child(o, "Unselected");
        return row;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var c = new SceneObject(name);
        c.Transform.SetParent(parent.Transform);
        return c;
    }

    private static LanguageEntry[] Entries() =>
        [Resources.Load<LanguageEntry>("Data/Languages/English")!, Resources.Load<LanguageEntry>("Data/Languages/Arabic")!];

    private static (LanguageMenu menu, CanvasButton play) Menu(bool template, params string[] placedRows)
    {
        var o = new SceneObject("LanguageMenu");
        // Kept inactive while it is put together, so that the components wake only when the
        // entries, the template and the placed rows are all there.
        o.SetActive(false);
        var menu = o.AddComponent<LanguageMenu>();
        menu.play = new SceneObject("Play").AddComponent<CanvasButton>();
        // Starts off, so that a later true can only come from a selection.
        menu.play.Interactable = false;
        menu.languages = Entries();
        if (template)
            menu.language = Resources.Load<SceneObject>(RowTemplatePath)!.GetComponent<Language>();
        foreach (var code in placedRows)
            Row(code).Transform.SetParent(o.Transform);
        o.SetActive(true);
        Step();
        return (menu, menu.play);
    }

    private static List<Language> Rows(LanguageMenu menu) => menu.SceneObject.GetComponentsInChildren<Language>();

    [Fact]
    public void The_language_entries_tie_the_code_values_to_the_code_texts()
    {
        var entries = Entries();
        Assert.Equal((LanguageCode.EN, "en", "English"), (entries[0].LanguageCode, entries[0].CodeText, entries[0].LocalName));
        Assert.Equal((LanguageCode.AR, "ar", "العربية"), (entries[1].LanguageCode, entries[1].CodeText, entries[1].LocalName));
    }

    [Fact]
    public void A_menu_with_a_template_shows_one_row_per_offered_language_and_preselects_the_current_one()
    {
        // The placed "xx" row has no entry. With a template the menu shows rows for its entries
        // only, so "xx" must be missing from the list below.
        var (menu, play) = Menu(template: true, "xx");
        Step();
        var rows = Rows(menu);
        Assert.Equal(["en", "ar"], rows.Select(r => r.LanguageCode));
        // Name gives "Arabic", not the entry's LocalName, which is in Arabic script.
        Assert.Equal(["English", "Arabic"], rows.Select(r => r.Name));
        Assert.Equal("Arabic", rows[1].texts[0].Text);
        Assert.Same(rows[0], Language.instance);
        Assert.True(rows[0].selected!.ActiveSelf);
        Assert.False(rows[0].unselected!.ActiveSelf);
        // The current language was the first row filled: no play hook was there yet to hear its selection.
        Assert.False(play.Interactable);

        rows[1].SetLanguage();
        Assert.True(play.Interactable);
        Assert.False(rows[0].selected!.ActiveSelf);
        Assert.True(rows[0].unselected!.ActiveSelf);
        Assert.True(rows[1].selected!.ActiveSelf);
    }

    [Fact]
    public void Committing_sets_the_code_text_and_the_code_value_and_reports_the_language()
    {
        var (menu, _) = Menu(template: true);
        // Rows follow the order of Entries, so index 1 is Arabic.
        Rows(menu)[1].SetLanguage();
        menu.CommitLanguage("language_key");
        Assert.Equal("ar", Localizer.CurrentLanguageCode);
        Assert.Equal(LanguageCode.AR, Localizer.CurrentLanguage);
        Assert.Equal("ar", Preferences.GetString(Localizer.PreferenceKey));
        var tracked = Assert.Single(((HeadlessAnalytics)Device.Analytics).TrackedStates);
        Assert.Equal("default", tracked.State);
        Assert.Equal([new KeyValuePair<string, string>("language_key", "ar")], tracked.Context);

        // A code without an entry: the code text is set, the code value stays and nothing is reported.
        menu.languages = [Entries()[1]];
        // The rows were built from the earlier entries and stay, so row 0 is still English
        // although the menu now has only the Arabic entry to look up.
        Rows(menu)[0].SetLanguage();
        menu.CommitLanguage("language_key");
        Assert.Equal("en", Localizer.CurrentLanguageCode);
        Assert.Equal(LanguageCode.AR, Localizer.CurrentLanguage);
        Assert.Single(((HeadlessAnalytics)Device.Analytics).TrackedStates);
    }

    [Fact]
    public void A_menu_without_a_template_keeps_its_rows_and_alphabetizes_them_when_created()
    {
        var o = new SceneObject("Menu");
        o.SetActive(false);
        // Placed out of order on purpose: fr, ar, en must come out as ar, en, fr, with the current
        // language, en, in the middle and selected.
        foreach (var code in new[] { "fr", "ar", "en" })
            Row(code).Transform.SetParent(o.Transform);
        o.AddComponent<AlphabetizeLanguages>();
        o.AddComponent<LanguageMenu>();
        o.SetActive(true);
        Step();
        var rows = o.GetComponentsInChildren<Language>();
        Assert.Equal(["ar", "en", "fr"], rows.Select(r => r.LanguageCode));
        Assert.Same(rows[1], Language.instance);
    }

    [Fact]
    public void In_random_order_english_is_never_put_first_by_its_own_draw()
    {
        // Collects the first row of each seed. A sort that always gave the same first row would
        // pass the English check, so the set must end with more than one code.
        var firsts = new HashSet<string>();
        for (var seed = 0; seed < 20; seed++)
        {
            // A fixed seed per round makes each shuffle repeatable.
            EngineRandom.InitState(seed);
            var o = new SceneObject("Menu");
            foreach (var code in new[] { "fr", "ar", "de", "en" })
                Row(code).Transform.SetParent(o.Transform);
            var sort = o.AddComponent<AlphabetizeLanguages>();
            sort.sortType = AlphabetizeLanguages.SortType.Random;
            // Called directly, so no frame has to run before the order is read.
            sort.DoSort();
            var rows = o.GetComponentsInChildren<Language>();
            Assert.NotEqual("en", rows[0].LanguageCode);
            firsts.Add(rows[0].LanguageCode);
            // Removes this round's rows at once, before the next seed builds its own.
            SceneObject.DestroyImmediate(o);
        }
        Assert.True(firsts.Count > 1);
    }
}

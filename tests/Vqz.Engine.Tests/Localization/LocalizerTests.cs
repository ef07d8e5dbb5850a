/*
 * Checks how the localizer loads its CSV tables, looks texts up, switches and stores the language,
 * and reports malformed content. The constructor registers small tables as in-memory assets, which
 * the first use of the localizer loads. A test that changes a table or a stored preference
 * afterwards calls Localizer.Setup to have it read. The language is held twice, as a code text and
 * as a LanguageCode value, and setting the code text does not change the value. Faults in the
 * content are checked through the log, since loading goes on past them.
 */
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Localization;
using Vqz.Engine.Prefs;

namespace Vqz.Engine.Tests.Localization;

[Collection(AllocationCounts.Name)]
public class LocalizerTests : WorldTest
{
    /// <summary>
    /// The length matters to the wrapping tests: two of these words and a space make 9 characters.
    /// </summary>
    private const string Play = "\u0627\u0644\u0639\u0628"; // "play", four letters
    /// <summary>
    /// Each row serves a case: Arabic is the right-to-left language, pt-BR has no column in the
    /// text table and a code spelled unlike its LanguageCode name, and ko is disabled.
    /// </summary>
    private const string Languages = """
        Code,Language,Name,RightToLeft,Enabled
        en,EN,English,false,true
        ar,AR,Arabic,true,true
        pt-BR,PT_BR,Portuguese (Brazil),false,true
        ko,KO,Korean,false,false
        """;

    public LocalizerTests()
    {
        // With no content folder set, the tables come from the registered assets alone.
        Resources.ContentRoot = null;
        Register("Languages", Languages);
        // PLAY stands in two categories, and its tutorial text has an empty Arabic field for the
        // fallback test. The category "MENUS,GUI" contains a comma and must be quoted.
        Register("Texts", $"""
            Key,Category,en,ar
            PLAY,"MENUS,GUI",Play,{Play}
            PLAY,TUTORIALS,Tap to play,
            LONG,"MENUS,GUI",one two three,{Play} {Play} {Play}
            """);
    }

    /// <summary>
    /// A text table needs no entry elsewhere: those registered under this prefix are read at
    /// set-up. Registering a name again replaces its table.
    /// </summary>
    private static void Register(string name, string csv) =>
        Resources.RegisterAsset("Localization/" + name, new TextAsset(name, csv));

    /// <summary>
    /// Right-to-left texts come back with their characters in reverse order. Reversing char by char
    /// is enough here because each letter of the sample is a single char.
    /// </summary>
    private static string Reversed(string s)
    {
        var chars = s.ToCharArray();
        Array.Reverse(chars);
        return new string(chars);
    }

    [Fact]
    public void A_look_up_follows_the_language_and_each_switch_raises_the_notice()
    {
        var notices = 0;
        Localizer.Localized += () => notices++;
        Assert.Equal("Play", Localizer.Get("PLAY", TextCategory.MenusGui, 16, 0));
        Assert.False(Localizer.IsRightToLeft);

        // The code text drives the flag and the list; the code value drives the look-ups.
        Localizer.CurrentLanguageCode = "ar";
        Assert.Equal(1, notices);
        Assert.True(Localizer.IsRightToLeft);
        Assert.Equal("Arabic", Localizer.CurrentLanguageName);
        // Still the English text, because only the code text was changed and CurrentLanguage was
        // not.
        Assert.Equal("Play", Localizer.Get("PLAY"));

        Localizer.CurrentLanguage = LanguageCode.AR;
        Assert.Equal(2, notices);
        Assert.Equal(Reversed(Play), Localizer.Get("PLAY", TextCategory.MenusGui, 16, 0));

        // Setting the value it already has is no switch and raises no notice.
        Localizer.CurrentLanguage = LanguageCode.AR;
        Assert.Equal(2, notices);
    }

    [Fact]
    public void Right_to_left_texts_come_wrapped_at_the_width_and_left_to_right_ones_do_not()
    {
        Localizer.CurrentLanguage = LanguageCode.AR;
        // Two words and the space between them take 4 + 1 + 4 = 9 characters and just fit; the
        // third word goes to the next line.
        Assert.Equal($"{Reversed(Play)} {Reversed(Play)}\n{Reversed(Play)}", Localizer.Get("LONG", TextCategory.MenusGui, 9));
        // Only one word fits the first line of 4. The second line holds two words, 9 characters,
        // which is the 4 plus the further 5.
        Assert.Equal($"{Reversed(Play)}\n{Reversed(Play)} {Reversed(Play)}", Localizer.Get("LONG", TextCategory.MenusGui, 4, 5));
        Localizer.CurrentLanguage = LanguageCode.EN;
        Assert.Equal("one two three", Localizer.Get("LONG", TextCategory.MenusGui, 4));
    }

    [Fact]
    public void The_chosen_language_is_stored_and_restored_at_set_up()
    {
        var file = Path.Combine(Path.GetTempPath(), $"vqz-loc-{Guid.NewGuid():N}.json");
        try
        {
            Preferences.FilePath = file;
            Localizer.CurrentLanguageCode = "ar";
            Assert.Equal("ar", Preferences.GetString(Localizer.PreferenceKey));

            // A new run: the preferences come from their file, the tables from content.
            Engine.Reset();
            // Reset drops the registered assets as well, so the language list must be back, and
            // the preference file named, before Setup reads them.
            Register("Languages", Languages);
            Preferences.FilePath = file;
            Localizer.Setup();

            Assert.Equal("ar", Localizer.CurrentLanguageCode);
            // Restoring at set-up sets both the code text and the language value, unlike setting
            // the code text alone.
            Assert.Equal(LanguageCode.AR, Localizer.CurrentLanguage);
            Assert.True(Localizer.IsRightToLeft);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Theory]
    [InlineData("ko")] // disabled
    [InlineData("xx")] // unknown
    public void A_stored_language_that_is_not_offered_gives_the_default(string stored)
    {
        // The preference has to be stored before Setup, which is where it is read and checked
        // against the offered languages.
        Preferences.SetString(Localizer.PreferenceKey, stored);
        Localizer.Setup();
        Assert.Equal("en", Localizer.CurrentLanguageCode);
        Assert.Equal(LanguageCode.EN, Localizer.CurrentLanguage);
        Assert.True(Log.Contains($"the stored language \"{stored}\" is not offered", LogLevel.Warning));
    }

    [Fact]
    public void The_language_list_has_the_offered_codes_and_names_match_exactly()
    {
        // The disabled ko is not offered, yet its name can still be looked up below.
        Assert.Equal(["en", "ar", "pt-BR"], Localizer.Languages);
        Assert.Equal("Portuguese (Brazil)", Localizer.GetLanguageName("pt-BR"));
        Assert.Equal("Korean", Localizer.GetLanguageName("ko"));
        // Codes are compared with case, so "EN" is unknown, and an unknown code gives an empty
        // name.
        Assert.Equal("", Localizer.GetLanguageName("EN"));

        // A refused code leaves the current one as it was and logs a warning.
        Localizer.CurrentLanguageCode = "ko";
        Assert.Equal("en", Localizer.CurrentLanguageCode);
        Assert.True(Log.Contains("the language \"ko\" is not offered", LogLevel.Warning));
    }

    [Fact]
    public void A_missing_key_answers_the_key_and_an_untranslated_text_falls_back_to_the_first_language()
    {
        Assert.Equal("NOPE", Localizer.Get("NOPE"));
        // Asked a second time on purpose: the count below shows that a missing key is warned about
        // once and not at each look-up.
        Assert.Equal("NOPE", Localizer.Get("NOPE"));
        Assert.Equal(1, Log.Count("no text for the key \"NOPE\" in \"MENUS,GUI\"", LogLevel.Warning));
        // The category is part of the look-up: PLAY exists, but not among the missions, so the key
        // itself comes back.
        Assert.Equal("PLAY", Localizer.Get("PLAY", TextCategory.Missions));

        Localizer.CurrentLanguage = LanguageCode.AR;
        // The fallback text is English and keeps its order even while the language is
        // right-to-left.
        Assert.Equal("Tap to play", Localizer.Get("PLAY", TextCategory.Tutorials, 16));
        Localizer.CurrentLanguage = LanguageCode.PT_BR;
        // The text table has no pt-BR column at all, which is treated like an empty field.
        Assert.Equal("Play", Localizer.Get("PLAY"));
    }

    [Fact]
    public void A_malformed_row_names_the_file_line_and_field_and_the_rest_still_loads()
    {
        Register("Broken", """
            Key,Category,en,ar,xx
            GOOD1,"MENUS,GUI",One,,
            BADCAT,MENUS,Two,,
            SHORT,"MENUS,GUI",Three
            ,"MENUS,GUI",Four,,
            GOOD2,"MENUS,GUI","Five, with a comma
            and a second line",,
            GOOD1,TUTORIALS,Six,,
            GOOD1,"MENUS,GUI",Again,,
            LAST,"MENUS,GUI",Seven,,
            """);
        Localizer.Setup();

        const string file = "Content file \"Localization/Broken.csv\" is malformed at ";
        Assert.True(Log.Contains(file + "line 1, field \"xx\"", LogLevel.Error));
        Assert.True(Log.Contains(file + "line 3, field \"Category\": \"MENUS\" is not a text category", LogLevel.Error));
        Assert.True(Log.Contains(file + "line 4, field \"ar\": the row has 3 fields where the header has 5", LogLevel.Error));
        Assert.True(Log.Contains(file + "line 5, field \"Key\"", LogLevel.Error));
        Assert.True(Log.Contains(file + "line 9, field \"Key\": the key \"GOOD1\" of \"MENUS,GUI\" is defined already (\"Localization/Broken.csv\", line 2)", LogLevel.Error));
        // One error for each fault: the unknown column, the bad category, the short row, the empty
        // key and the repeated key.
        Assert.Equal(5, Log.Lines.Count(l => l.Level == LogLevel.Error));

        // The first definition stands; the repeated row with "Again" is dropped.
        Assert.Equal("One", Localizer.Get("GOOD1"));
        Assert.Equal("Five, with a comma\nand a second line", Localizer.Get("GOOD2"));
        Assert.Equal("Six", Localizer.Get("GOOD1", TextCategory.Tutorials));
        Assert.Equal("Seven", Localizer.Get("LAST"));
        Assert.Equal("Play", Localizer.Get("PLAY"));

        // The same files read again give the same tables, their faults reported again.
        Localizer.Setup();
        // Five errors from each of the two set-ups. The keys are not taken for repeats of those
        // loaded the first time, so Setup starts from empty tables.
        Assert.Equal(10, Log.Lines.Count(l => l.Level == LogLevel.Error));
        Assert.Equal("Seven", Localizer.Get("LAST"));
    }

    [Theory]
    [InlineData("Key,Category,en\nA,\"MENUS,GUI\",\"never closed\n", "line 2, field \"en\": a quoted field is not closed")]
    [InlineData("Key,Category,en\nA,\"MENUS,GUI\",\"one\"two\n", "line 2, field \"en\": text follows the closing quote")]
    [InlineData("Key,en\nA,One\n", "line 1, field \"Category\": the header has no such column")]
    public void Broken_csv_is_reported(string csv, string problem)
    {
        Register("Bad", csv);
        Localizer.Setup();
        Assert.True(Log.Contains("Content file \"Localization/Bad.csv\" is malformed at " + problem, LogLevel.Error));
        // A broken file does not keep the texts of the other tables from loading.
        Assert.Equal("Play", Localizer.Get("PLAY"));
    }

    [Theory]
    [InlineData("en,EN,English,false,true\nen,EN,Again,false,true", "line 3, field \"Code\"")]
    [InlineData("en,en,English,false,true", "line 2, field \"Language\"")]
    [InlineData("en,7,English,false,true", "line 2, field \"Language\"")]
    [InlineData("en,\"EN, AR\",English,false,true", "line 2, field \"Language\"")]
    [InlineData("en,EN,English,no,true", "line 2, field \"RightToLeft\"")]
    [InlineData("en,EN,,false,true", "line 2, field \"Name\"")]
    public void A_malformed_language_row_is_reported(string rows, string where)
    {
        Register("Languages", "Code,Language,Name,RightToLeft,Enabled\n" + rows);
        Localizer.Setup();
        Assert.True(Log.Contains("Content file \"Localization/Languages.csv\" is malformed at " + where, LogLevel.Error));
    }

    [Fact]
    public void Without_a_language_list_texts_answer_their_keys()
    {
        // Drops the tables that the constructor registered, so that Setup finds no language list.
        Engine.Reset();
        Localizer.Setup();
        Assert.True(Log.Contains("the language list \"Localization/Languages.csv\" is missing", LogLevel.Error));
        Assert.Empty(Localizer.Languages);
        Assert.Equal("PLAY", Localizer.Get("PLAY"));
        // The code still answers "en", even though the list of offered languages is empty.
        Assert.Equal("en", Localizer.CurrentLanguageCode);
    }

    [Fact]
    public void A_repeated_right_to_left_look_up_allocates_nothing()
    {
        Localizer.CurrentLanguage = LanguageCode.AR;
        // The first look-up does the reversing and wrapping and may allocate, so it stays outside
        // the count. The repeats return that same string instance, which the last assertion
        // confirms.
        var first = Localizer.Get("LONG", TextCategory.MenusGui, 9);
        Vqz.Engine.Testing.Harness.CollectFully();
        var before = GC.GetAllocatedBytesForCurrentThread();
        string? last = null;
        for (var i = 0; i < 100; i++)
            last = Localizer.Get("LONG", TextCategory.MenusGui, 9);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(first, last);
    }

    [Fact]
    public void The_shipped_tables_load_cleanly_in_english_and_arabic()
    {
        // Clears the sample tables, so that only the files of the content folder are read.
        Engine.Reset();
        Resources.ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");
        try
        {
            Localizer.Setup();
            Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error);
            Assert.Equal(["en", "ar"], Localizer.Languages);
            foreach (var key in new[] { "YES", "NO", "OK", "PLAY", "RESET_DATA_2", "RESET_CONFIRMATION", "TOURNYEXITWARNING",
                         "GAMELINK_POPUP_TITLE_SECRETFIG", "GAMELINK_POPUP_MESSAGE_FIGLOCKED", "GO", "AgreementURL" })
            {
                Localizer.CurrentLanguage = LanguageCode.EN;
                var english = Localizer.Get(key);
                Localizer.CurrentLanguage = LanguageCode.AR;
                var arabic = Localizer.Get(key, TextCategory.MenusGui, 16);
                // A missing Arabic text would fall back to the English one, and a missing key
                // would give the key in both languages; either would make the two equal.
                Assert.NotEqual(english, arabic);
            }
            // Stricter than the check after Setup: the look-ups must not have logged a warning
            // either.
            Assert.DoesNotContain(Log.Lines, l => l.Level != LogLevel.Info);
            Localizer.CurrentLanguage = LanguageCode.EN;
            Assert.Equal("All of your progress will be lost.\nAre you sure?", Localizer.Get("RESET_CONFIRMATION"));
        }
        finally
        {
            // The content root is static, so it is cleared even when an assertion fails, to keep
            // later tests off the shipped files.
            Resources.ContentRoot = null;
        }
    }
}

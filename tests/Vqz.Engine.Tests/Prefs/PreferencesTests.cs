/*
 * Tests Preferences with a real prefs.json in a temporary directory, including what happens when
 * something other than a well-formed regular file stands at its name. Assigning FilePath reads the
 * file, so a test prepares the disk first and assigns afterwards. Set calls change values in
 * memory and Save writes them out, returning false and logging an error when that fails. To prove
 * that a value reached the disk, tests call Engine.Reset and assign FilePath again before reading
 * it.
 */
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Platform;
using Vqz.Engine.Prefs;
using Vqz.TestStreams;

namespace Vqz.Engine.Tests.Prefs;

public sealed class PreferencesTests : WorldTest, IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vqz-prefs-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Values_survive_a_save_and_a_fresh_read()
    {
        var file = Path.Combine(dir, "prefs.json");
        Preferences.FilePath = file;
        Preferences.SetInt("AgreementAccepted", 1);
        Preferences.SetFloat("AudioManager_musicGroup_Volume", 0.25f);
        Preferences.SetString("Language", "ar");
        Preferences.Save();

        // Drops the values held in memory; without it the reads below could pass with nothing on
        // disk.
        Engine.Reset();
        Preferences.FilePath = file;
        Assert.Equal(1, Preferences.GetInt("AgreementAccepted"));
        Assert.Equal(0.25f, Preferences.GetFloat("AudioManager_musicGroup_Volume"));
        Assert.Equal("ar", Preferences.GetString("Language"));
        Assert.Equal(7, Preferences.GetInt("Missing", 7));
        // Works on the values in memory: the key is gone at once, with no Save in between.
        Preferences.DeleteAll();
        Assert.False(Preferences.HasKey("AgreementAccepted"));
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_logged_and_the_values_wait_for_the_next_save()
    {
        var file = Path.Combine(dir, "prefs.json");
        Preferences.FilePath = file;
        Preferences.SetInt("AgreementAccepted", 1);
        // A file where the folder of its temporary file should be: nothing can be written there.
        File.Delete(file);
        // This overload refuses a directory that is not empty, hence the removal of the file
        // first, which raises nothing if the file is not there.
        Directory.Delete(dir);
        File.WriteAllText(dir, "");

        Assert.False(Preferences.Save());
        Assert.True(Log.Contains("could not be written", LogLevel.Error));
        Assert.Equal(1, Preferences.GetInt("AgreementAccepted"));

        File.Delete(dir);
        Directory.CreateDirectory(dir);
        // No value is set between the two saves, so the failed one must have left them waiting to
        // be written. If it had marked them as saved, the read after the reset would not find 1.
        Assert.True(Preferences.Save());
        Engine.Reset();
        Preferences.FilePath = file;
        Assert.Equal(1, Preferences.GetInt("AgreementAccepted"));
    }

    [LinuxFact]
    public void A_named_pipe_at_the_file_is_not_opened_and_the_first_save_puts_a_file_in_its_place()
    {
        var file = Path.Combine(dir, "prefs.json");
        NamedPipes.Make(file);
        // A read that opened the pipe would wait for its end: the last writer lets it go after a while with "{}",
        // a well-formed file, so the test then fails on the missing line instead of hanging.
        using (var pipe = NamedPipes.HoldOpen(file))
        using (new Timer(_ => { pipe.Write("{}"u8); pipe.Dispose(); }, null, TimeSpan.FromSeconds(10), Timeout.InfiniteTimeSpan))
        {
            Preferences.FilePath = file;
            Assert.False(Preferences.HasKey("x"));
        }
        Assert.True(Log.Contains($"Preferences file \"{file}\" is a named pipe, not a regular file; it is not opened", LogLevel.Error));

        Preferences.SetInt("x", 3);
        // The pipe that was not opened for reading must not block writing either: the save puts a
        // regular file at its name, and 3 is read back from there.
        Assert.True(Preferences.Save());
        Engine.Reset();
        Preferences.FilePath = file;
        Assert.Equal(3, Preferences.GetInt("x"));
    }

    [Fact]
    public void A_link_to_nothing_at_the_file_starts_with_empty_preferences_and_a_line_naming_it()
    {
        var file = Path.Combine(dir, "prefs.json");
        // The folder "nowhere" does not exist, so the link has no target. The preferences must
        // come up empty with an error line, not an exception.
        File.CreateSymbolicLink(file, Path.Combine(dir, "nowhere", "prefs.json"));
        Preferences.FilePath = file;
        Assert.False(Preferences.HasKey("x"));
        Assert.True(Log.Contains($"Preferences file \"{file}\" is a link to nothing", LogLevel.Error));
    }

    [LinuxFact]
    public void A_named_pipe_left_at_the_temporary_name_does_not_stop_the_save()
    {
        var file = Path.Combine(dir, "prefs.json");
        NamedPipes.Make(file + ".tmp");
        Preferences.FilePath = file;
        Preferences.SetInt("x", 5);
        using (NamedPipes.HoldOpen(file + ".tmp"))
            Assert.True(Preferences.Save());

        Engine.Reset();
        Preferences.FilePath = file;
        // Reading 5 back after the reset proves that the value went into a file; had it been
        // written into the pipe, Save might have returned true with nothing kept.
        Assert.Equal(5, Preferences.GetInt("x"));
        Assert.False(File.Exists(file + ".tmp"));
    }

    [Fact]
    public void A_file_in_place_whose_folder_does_not_flush_is_a_failed_write_that_says_the_file_stands()
    {
        var file = Path.Combine(dir, "prefs.json");
        Preferences.FilePath = file;
        Preferences.SetInt("AgreementAccepted", 1);
        // Must be in place before Save, which writes through Application.DataFolder. The failure
        // comes after the move, so the new content is already under the final name.
        Application.DataFolder = new FailingFolderFlushAfterMoveTo("prefs.json");

        Assert.False(Preferences.Save());

        Assert.Contains("\"AgreementAccepted\": 1", File.ReadAllText(file), StringComparison.Ordinal);
        Assert.True(Log.Contains($"Preferences file \"{file}\" was put in place, but it may not outlast a crash (Input/output error", LogLevel.Error));
        // The two failures need different words: "could not be written" would wrongly tell the
        // reader that the file still has its old content.
        Assert.False(Log.Contains("could not be written", LogLevel.Error));
    }

    [Theory]
    [InlineData("nothing")]
    [InlineData("a link")]
    [InlineData("a copy kept before")]
    public void A_malformed_file_is_kept_under_a_free_aside_name_never_over_what_stands_there(string standing)
    {
        var file = Path.Combine(dir, "prefs.json");
        File.WriteAllText(file, "{ not json");
        var outside = Path.Combine(dir, "outside.txt");
        File.WriteAllText(outside, "the user's own file");
        if (standing == "a link")
            File.CreateSymbolicLink(file + ".corrupt", outside);
        else if (standing == "a copy kept before")
            File.WriteAllText(file + ".corrupt", "{ malformed before");

        Preferences.FilePath = file;

        // When the first name is taken, a number goes in before the suffix: prefs.json.1.corrupt.
        // A link counts as taken just as a file does.
        var kept = standing == "nothing" ? file + ".corrupt" : file + ".1.corrupt";
        Assert.False(Preferences.HasKey("x"));
        Assert.True(Log.Contains($"); kept as \"{kept}\", starting with empty preferences", LogLevel.Error));
        Assert.Equal("{ not json", File.ReadAllText(kept));
        // The kept copy must be a regular file; this and the next check show that the malformed
        // text was not written through the link to the file outside.
        Assert.Null(new FileInfo(kept).LinkTarget);
        Assert.Equal("the user's own file", File.ReadAllText(outside));
        if (standing == "a copy kept before")
            Assert.Equal("{ malformed before", File.ReadAllText(file + ".corrupt"));
        if (standing == "a link")
            Assert.Equal(outside, new FileInfo(file + ".corrupt").LinkTarget);
    }

    [Fact]
    public void A_malformed_file_s_line_quotes_its_text_on_one_line()
    {
        var file = Path.Combine(dir, "prefs.json");
        // The escape puts a real line break inside the broken word. The log must show it as a
        // backslash and an n, so that one entry stays on one line.
        File.WriteAllText(file, "{\"a\": tr\nue}");

        Preferences.FilePath = file;

        var line = Assert.Single(Log.Lines, l => l.Message.Contains("is malformed", StringComparison.Ordinal));
        Assert.Contains("'tr\\nue}'", line.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', line.ToString());
    }

    /// <summary>
    /// The first text would be set aside as malformed if it were read, and the second would yield a
    /// value. Neither may happen, so following the link is caught in both cases.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"AgreementAccepted\": 1}")]
    public void A_link_at_the_file_is_not_followed_and_nothing_it_leads_to_is_copied_into_the_folder(string outsideText)
    {
        var outside = Path.Combine(dir, "outside.txt");
        File.WriteAllText(outside, outsideText);
        var file = Path.Combine(dir, "data", "prefs.json");
        // The preferences get a folder of their own, which keeps the outside file out of the
        // listing checked at the end.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.CreateSymbolicLink(file, outside);

        Preferences.FilePath = file;

        Assert.False(Preferences.HasKey("AgreementAccepted"));
        Assert.True(Log.Contains($"Preferences file \"{file}\" is a link, not a regular file; it is not opened", LogLevel.Error));
        Preferences.SetInt("x", 1);
        Assert.True(Preferences.Save());
        // The link gave way to the folder's own file, and is kept aside as the link it was; what it led to is as it
        // was, and in no file of the folder.
        Assert.Null(new FileInfo(file).LinkTarget);
        Assert.Equal(outside, new FileInfo(file + ".corrupt").LinkTarget);
        Assert.Equal(outsideText, File.ReadAllText(outside));
        // Links are left out because reading the one kept aside would return the outside text
        // itself; what matters is that no regular file in the folder holds a copy.
        Assert.All(Directory.GetFiles(Path.GetDirectoryName(file)!).Where(f => new FileInfo(f).LinkTarget is null),
            f => Assert.DoesNotContain(outsideText, File.ReadAllText(f), StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("\"1\"", "holds \"1\", not a whole number; it reads as 0")]
    [InlineData("1.5", "holds 1.5, not a whole number; it reads as 0")]
    [InlineData("1e400", "whose number 1e400 is out of range")]
    public void A_preference_of_the_wrong_type_reads_as_its_default_with_a_line_naming_the_key(string value, string line)
    {
        var file = Path.Combine(dir, "prefs.json");
        // The value goes in as raw JSON, so the first row is a quoted string and not a number. The
        // third, 1e400, is beyond the largest double, about 1.8e308.
        File.WriteAllText(file, $"{{\"AgreementAccepted\": {value}}}");

        Preferences.FilePath = file;

        Assert.Equal(0, Preferences.GetInt("AgreementAccepted"));
        // Read a second time on purpose: the answer is 0 again, but the warning must appear once,
        // or a value read every frame would flood the log.
        Assert.Equal(0, Preferences.GetInt("AgreementAccepted"));
        var said = Assert.Single(Log.Lines, l => l.Message.Contains("\"AgreementAccepted\"", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, said.Level);
        Assert.Contains(line, said.Message, StringComparison.Ordinal);
    }
}

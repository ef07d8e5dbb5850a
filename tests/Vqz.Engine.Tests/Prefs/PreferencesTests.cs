using Vqz.Engine.Diagnostics;
using Vqz.Engine.Prefs;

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

        Engine.Reset();
        Preferences.FilePath = file;
        Assert.Equal(1, Preferences.GetInt("AgreementAccepted"));
        Assert.Equal(0.25f, Preferences.GetFloat("AudioManager_musicGroup_Volume"));
        Assert.Equal("ar", Preferences.GetString("Language"));
        Assert.Equal(7, Preferences.GetInt("Missing", 7));
        Preferences.DeleteAll();
        Assert.False(Preferences.HasKey("AgreementAccepted"));
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_logged_and_the_values_wait_for_the_next_save()
    {
        var file = Path.Combine(dir, "prefs.json");
        Preferences.FilePath = file;
        Preferences.SetInt("AgreementAccepted", 1);
        Directory.CreateDirectory(file + ".tmp");

        Assert.False(Preferences.Save());
        Assert.True(Log.Contains("could not be written", LogLevel.Error));
        Assert.Equal(1, Preferences.GetInt("AgreementAccepted"));

        Directory.Delete(file + ".tmp");
        Assert.True(Preferences.Save());
        Engine.Reset();
        Preferences.FilePath = file;
        Assert.Equal(1, Preferences.GetInt("AgreementAccepted"));
    }

    [Fact]
    public void A_malformed_file_is_kept_aside_and_logged()
    {
        var file = Path.Combine(dir, "prefs.json");
        File.WriteAllText(file, "{ not json");
        Preferences.FilePath = file;
        Assert.False(Preferences.HasKey("x"));
        Assert.True(Log.Contains("is malformed", LogLevel.Error));
        Assert.Equal("{ not json", File.ReadAllText(file + ".corrupt"));
    }
}

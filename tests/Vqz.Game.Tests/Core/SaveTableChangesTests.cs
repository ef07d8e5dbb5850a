/*
 * Checks that the save table's change stamp moves on each way of changing the table and stands
 * still on reads and on a plain save. Both tests start from a loaded, empty save file and take the
 * stamp after one first write, so only the step under test can move it.
 */
using Vqz.Game.Core;

namespace Vqz.Game.Tests.Core;

/// <summary>The save table's change stamp, which a watcher compares instead of reading keys every frame.</summary>
public class SaveTableChangesTests : SaveStoreTest
{
    /// <summary>
    /// Each name must match a label in the switch below; any other falls through to reading the
    /// file.
    /// </summary>
    public static TheoryData<string> Changes => ["set int", "set string", "delete", "delete all", "read from the file"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_write_delete_or_new_table_moves_the_stamp(string change)
    {
        StartWithSaveFile();
        SaveUtility.SetInt("K", 1, save: false);
        var before = SaveUtility.TableChanges;

        // The number is written unchanged and the deleted key does not exist, so the stamp has to
        // follow the call, not a difference in content.
        switch (change)
        {
            case "set int":
                SaveUtility.SetInt("K", 1, save: false);
                break;
            case "set string":
                SaveUtility.SetString("S", "x", save: false);
                break;
            case "delete":
                SaveUtility.DeleteKey("none", save: false);
                break;
            case "delete all":
                SaveUtility.DeleteAll();
                break;
            default:
                SaveUtility.LoadSaveFile();
                break;
        }

        Assert.NotEqual(before, SaveUtility.TableChanges);
    }

    [Fact]
    public void Reads_leave_the_stamp_as_it_was()
    {
        StartWithSaveFile();
        SaveUtility.SetInt("K", 1, save: false);
        var before = SaveUtility.TableChanges;

        // Reading a number's key as text and asking for a missing key must not add entries that
        // would count as a change.
        _ = SaveUtility.GetInt("K");
        _ = SaveUtility.GetString("K");
        _ = SaveUtility.HasKey("none");
        SaveUtility.Save();

        Assert.Equal(before, SaveUtility.TableChanges);
    }
}

using Vqz.Game.Data;
using Vqz.Game.Modes;
using Vqz.Game.Tests.Data;

namespace Vqz.Game.Tests.Modes;

/// <summary>
/// Every period an arena rule waits on is a tick like an effect's, held to the same bounds: one shorter than a frame
/// acts every frame, and a period the file leaves out reads as the field's default. Both are named at load with file,
/// record and field: one outside the bounds refuses the rule set, a missing one whose default lies within is used.
/// </summary>
public sealed class RulePeriodTests : WorldTest
{
    private const string Challenges = "Data/Challenges/ChallengeModeDatabase";
    private const string Refused = "refused";
    private const string Tick = "this many seconds, which must be a number between 0.1 and 600; the record is skipped";

    private readonly string root = Path.Combine(Path.GetTempPath(), "vqz-periods-" + Guid.NewGuid().ToString("N"));

    private static object Held(int uid, Func<ChallengeModeValues, float> period) =>
        GameManager.instance.challengeModeDatabase!.GetItem(uid) is { } d ? period(d.easyModeValues) : Refused;

    /// <summary>One row per period of a rule: the member changed (a JSON value, "-" removes it), the line and what the rule then waits.</summary>
    public static TheoryData<string, string, string, Func<object>, object> Cases => new()
    {
        { "_items[0]._easyModeValues._timer", "0.05", $"record _items[0] (uid 0 \"Chattering Teeth\"), field \"_easyModeValues._timer\": ChatteringTeeth sets teeth every {Tick}", () => Held(0, v => v.timer), Refused },
        { "_items[0]._easyModeValues._timer", "-", "field \"_easyModeValues._timer\": ChatteringTeeth sets teeth every this many seconds, and the file gives none; 1 is used", () => Held(0, v => v.timer), 1f },
        { "_items[0]._easyModeValues._floatValue2", "0.05", $"field \"_easyModeValues._floatValue2\": AttackDrone acts every {Tick}", () => Held(0, v => v.floatValue2), Refused },
        { "_items[0]._easyModeValues._floatValue2", "-", "field \"_easyModeValues._floatValue2\": AttackDrone acts every this many seconds, and the file gives none; 1 is used", () => Held(0, v => v.floatValue2), 1f },
        { "_items[1]._easyModeValues._timer", "0.0001", $"record _items[1] (uid 1 \"Crazy Tofu\"), field \"_easyModeValues._timer\": CrazyTofu drops tofu every {Tick}", () => Held(1, v => v.timer), Refused },
        { "_items[1]._easyModeValues._timer", "-", "field \"_easyModeValues._timer\": CrazyTofu drops tofu every this many seconds, and the file gives none; 1 is used", () => Held(1, v => v.timer), 1f },
        { "_items[7]._easyModeValues._floatValue1", "0", $"record _items[7] (uid 7 \"Boss Fight\"), field \"_easyModeValues._floatValue1\": BossFight drops the boss a tofu every {Tick}", () => Held(7, v => v.floatValue1), Refused },
        { "_items[7]._easyModeValues._floatValue1", "-", "field \"_easyModeValues._floatValue1\": BossFight drops the boss a tofu every this many seconds, and the file gives none; the record is skipped", () => Held(7, v => v.floatValue1), Refused },
        { "_items[7]._easyModeValues._floatValue1", "601", "field \"_easyModeValues._floatValue1\": BossFight drops the boss a tofu every", () => Held(7, v => v.floatValue1), Refused },
        { "_items[5]._easyModeValues._floatValue1", "0.01", $"record _items[5] (uid 5 \"Hot Potato\"), field \"_easyModeValues._floatValue1\": HotPotato's shortest fuse lasts {Tick}", () => Held(5, v => v.floatValue1), Refused },
        { "_items[5]._easyModeValues._floatValue1", "-", "field \"_easyModeValues._floatValue1\": HotPotato's shortest fuse lasts this many seconds, and the file gives none; the record is skipped", () => Held(5, v => v.floatValue1), Refused },
        { "_items[5]._easyModeValues._floatValue2", "0", $"field \"_easyModeValues._floatValue2\": HotPotato's longest fuse lasts {Tick}", () => Held(5, v => v.floatValue2), Refused },
        { "_items[5]._easyModeValues._floatValue1", "20", "field \"_easyModeValues._floatValue1\": HotPotato's shortest fuse lasts 20 s, longer than its longest (14 s in _floatValue2); the record is skipped", () => Held(5, v => v.floatValue1), Refused },
        // A missing longest fuse reads as 1 s, below the shortest of 8 s: the default is named, and the pair refuses the rule set.
        { "_items[5]._easyModeValues._floatValue2", "-", "field \"_easyModeValues._floatValue2\": HotPotato's longest fuse lasts this many seconds, and the file gives none; 1 is used", () => Held(5, v => v.floatValue2), Refused },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_rule_period_outside_the_tick_bounds_or_missing_is_named_with_file_record_and_field(string member, string value, string line, Func<object> holds, object expected)
    {
        ContentCopy.ConfigureWithChanges(root, Challenges, [member, value]);

        Assert.Equal(expected, holds());
        ContentCopy.AssertNamed(Challenges, line);
    }

    public override void Dispose()
    {
        ContentCopy.Delete(root);
        base.Dispose();
    }
}

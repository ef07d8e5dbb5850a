/*
 * Holds the battle to two promises: running frames allocate no managed memory, and faulty
 * animation content is reported by name. The allocation tests first bring a battle to a warm
 * state, then read the thread's allocation counter before and after a stretch of frames. The other
 * tests check that pools are filled at the start of the fight, that malformed controllers yield
 * exact fault texts, and that the list of faults follows changes to the content on disk.
 */
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Testing;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.Core;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Battle;

/// <summary>
/// Joins a named xUnit collection; test classes in the same collection do not run in parallel with
/// one another.
/// </summary>
[Collection(AllocationCounts.Name)]
public sealed class BattleSteadyFrameTests : WorldTest
{
    [Fact]
    public void A_battle_frame_with_both_meters_filling_allocates_nothing()
    {
        StartThreeVersusThree();
        var player = bc.playerActionMeter!;
        var enemy = bc.enemyActionMeter!;
        Harness.Step(120);
        // Between the buttons' positions (player 20/45/70, enemy 10/40/90) no button lights up.
        player.progress = 0.46f;
        // Both meters have 110 frames to run from 0.46. The player's next button stands at 0.70,
        // so the range asserted at the end, 0.6 to 0.69, shows that the meters kept filling yet
        // reached no button.
        enemy.progress = 0.46f;
        Harness.Step(10);
        Harness.CollectFully();
        // The counter only grows and covers this thread alone, so a collection during the window
        // cannot hide an allocation.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Harness.Step(100);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.InRange(player.progress, 0.6f, 0.69f);
        Assert.InRange(enemy.progress, 0.6f, 0.69f);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Ten seconds of a seeded computer-versus-computer fight that is still going, with casts, a swap and damage
    /// texts in them: played once to warm what the process keeps (compiled code, kept texts), then again from a fresh
    /// world on the same seed, where the same frames must allocate nothing.
    /// </summary>
    [Theory]
    [InlineData(5, 2220)]
    [InlineData(6, 2280)]
    public void A_running_fights_frames_with_casts_swaps_and_damage_texts_allocate_nothing(int seed, int from)
    {
        const int window = 600;
        LoadAiVersusAi(seed);
        RunUntilStarted();
        // The warming run covers the measured window as well: for seed 5 it plays 2220 + 600 =
        // 2820 frames, so what the window needs has been used once before.
        Harness.Step(from + window);

        LoadAiVersusAi(seed);
        RunUntilStarted();
        Harness.Step(from);
        // Starts from the texts already on screen, so only ones that appear inside the window are
        // counted.
        var (casts, swaps, texts, shown) = (0, 0, 0, DamageText.showing.Count);
        // The counting handlers are attached before the counter is read, which keeps the
        // allocation of their delegates out of the result.
        foreach (var meter in new[] { bc.playerActionMeter!, bc.enemyActionMeter! })
            meter.AbilityUsed += (_, _, _) => casts++;
        bc.CharacterSwappedIn += _ => swaps++;
        Harness.CollectFully();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < window; i++)
        {
            Harness.Step();
            // Counts rises only. Going from 2 texts to 3 adds 1, and from 3 to 1 adds 0. A text
            // that replaces another within one frame is missed, which does no harm because one is
            // enough.
            texts += Math.Max(0, DamageText.showing.Count - shown);
            shown = DamageText.showing.Count;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // These checks keep the zero meaningful: a fight that had ended, or a window without
        // casts, swaps or texts, would allocate nothing too easily.
        Assert.True(bc.isBattleRunning);
        Assert.True(casts >= 1, "no cast in the window");
        Assert.True(swaps >= 1, "no swap in the window");
        Assert.True(texts >= 1, "no damage text in the window");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_fights_texts_effects_coins_and_the_squads_tossed_props_are_pooled_before_the_first_fight_frame_and_the_meters_have_a_chunk()
    {
        StartThreeVersusThree();
        foreach (var (path, count) in BattleContent.FightPool)
            Assert.True(ObjectPool.instance!.PooledCount(Resources.NameOf(path)) >= count, path);
        // Brindlepup's bone toss throws a bone or a hydrant.
        foreach (var name in new[] { "MubbleObjectTosser", "Bone", "Hydrant" })
            Assert.Equal(1, ObjectPool.instance!.PooledCount(name));
        // The chunk is looked for among the children of the fill sprite's parent, and must be
        // present but inactive.
        var bar = bc.playerActionMeter!.fillSprite!.Transform.Parent!;
        Assert.Contains(Enumerable.Range(0, bar.ChildCount), i => bar.GetChild(i).SceneObject is { Name: "FillChunk", ActiveSelf: false });
    }

    [Fact]
    public void The_shipped_battle_content_passes_its_check_and_a_camera_clip_without_its_end_is_reported()
    {
        StartThreeVersusThree();
        Assert.Empty(BattleContentCheck.faults);
        // The punch state has a length but no events, so it lacks the "Complete" event that the
        // check demands of a camera clip.
        var broken = AnimatorController.FromJson("Animation/Controllers/Cameras/Broken_Camera",
            """{ "layers": [ { "name": "Base Layer", "states": [ { "name": "idle", "length": 1, "loop": true }, { "name": "punch", "length": 1.2 } ] } ] }""");
        BattleContentCheck.CheckCamera(broken.Path, broken);
        // Reads the last entry because the list was empty before and the check appends to it.
        Assert.Equal(
            "Content file \"Animation/Controllers/Cameras/Broken_Camera\" is malformed at layers[0].states[\"punch\"].events: the camera clip does not end with its \"Complete\" event",
            BattleContentCheck.faults[^1]);
        // This one body carries two faults: a death state without its event, and no "swap in"
        // state at all. Both must be listed, so the check may not stop at the first.
        var body = AnimatorController.FromJson("Animation/Controllers/Bodies/Broken",
            """{ "layers": [ { "name": "Base Layer", "states": [ { "name": "idle", "length": 1, "loop": true }, { "name": "death", "length": 1 } ] } ] }""");
        BattleContentCheck.CheckBody(body.Path, body);
        Assert.Contains(BattleContentCheck.faults, f => f.Contains("layers[0].states[\"death\"].events: the state sends no \"deathComplete\" event"));
        Assert.Contains(BattleContentCheck.faults, f => f.Contains("states[\"swap in\"]: the state is missing"));
    }

    [Fact]
    public void Content_kept_across_resets_is_checked_once_and_again_once_a_changed_file_is_read()
    {
        var root = Directory.CreateTempSubdirectory("vqz-check-").FullName;
        try
        {
            // Works on a full copy, since the test rewrites a controller file and must leave the
            // shipped content alone.
            foreach (var file in Directory.EnumerateFiles(GameSetup.DefaultContentRoot, "*", SearchOption.AllDirectories))
            {
                var copy = Path.Combine(root, Path.GetRelativePath(GameSetup.DefaultContentRoot, file));
                Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
                File.Copy(file, copy);
            }
            var buzzelle = Path.Combine(root, "Animation/Controllers/Bodies/Buzzelle.json");
            var json = File.ReadAllText(buzzelle);
            // Renames the "hit" event so that the state no longer sends it. If the text were not
            // found, Replace would change nothing and the first assertion on the fault would fail.
            File.WriteAllText(buzzelle, json.Replace("\"string\": \"hit\"", "\"string\": \"sting\"", StringComparison.Ordinal));
            const string fault = "Content file \"Animation/Controllers/Bodies/Buzzelle\" is malformed at layers[0].states[\"vozud portal\"].events";
            void Battle()
            {
                // Resets the world and then configures it anew, so that what carries over between
                // battles is only what outlives a reset.
                GameWorld.Reset(1);
                GameSetup.Configure(root);
                StartThreeVersusThree();
            }

            Battle();
            Assert.True(Log.Contains(fault, LogLevel.Error));
            // The second battle reads unchanged content: its log stays silent, yet the fault must
            // still be in the list.
            Battle();
            Assert.False(Log.Contains(fault));
            Assert.Contains(BattleContentCheck.faults, f => f.StartsWith(fault, StringComparison.Ordinal));

            // A rewritten file is seen when it is next loaded; the battle after that checks again.
            File.WriteAllText(buzzelle, json);
            Resources.Load<AnimatorController>("Animation/Controllers/Bodies/Buzzelle");
            Battle();
            Assert.DoesNotContain(BattleContentCheck.faults, f => f.StartsWith(fault, StringComparison.Ordinal));
            Assert.Empty(BattleContentCheck.faults);
        }
        finally
        {
            // The content root is static, so it is put back before its directory is deleted;
            // otherwise later tests would look for content in a folder that is gone.
            Resources.ContentRoot = GameSetup.DefaultContentRoot;
            Directory.Delete(root, recursive: true);
        }
    }
}

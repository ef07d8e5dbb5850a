/*
 * Measures the bytes allocated on the test's thread over 120 frames while the intro video shows a
 * caption and three back key listeners wait, and expects none.
 */
using Vqz.Engine.Localization;
using Vqz.Engine.Physics;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Engine.Ui;
using Vqz.Game.Core;

namespace Vqz.Game.Tests.Core;

[Collection(AllocationCounts.Name)]
public sealed class BootAllocationTests : WorldTest
{
    [Fact]
    public void Steady_frames_of_the_captioned_intro_video_and_of_waiting_back_key_listeners_allocate_nothing()
    {
        Localizer.CurrentLanguageCode = "ar";
        Localizer.CurrentLanguage = LanguageCode.AR;
        VideoPlayerManager.PlayVideoFromAnotherScene(null, null);
        for (var i = 0; i < 3; i++)
        {
            var o = new SceneObject("Back" + i);
            SceneObject.DontDestroyOnLoad(o);
            o.AddComponent<BoxCollider2D>();
            o.AddComponent<UiButton>();
            o.AddComponent<AndroidBackListener>().priorityNumber = i;
        }
        // Into the first caption line, so a caption is shown and checked every frame.
        Harness.RunFor(2f);
        var captions = SceneObject.FindObjectOfType<CaptionsManager>()!;
        // Checked before and after the measurement, so the counted frames really had a caption on
        // screen.
        Assert.True(captions.SubtitleBackground!.ActiveSelf);

        // Comes before the first reading, so the collection's own cost stays out of the
        // difference.
        Harness.CollectFully();
        var before = GC.GetAllocatedBytesForCurrentThread();
        // No key is pressed here, so the listeners are measured while idle.
        Step(120);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(captions.SubtitleBackground.ActiveSelf);
        Assert.Equal(0, allocated);
    }
}

/*
 * Checks the pooled popup dialog through its whole use: taken from the pool, shown, answered by a
 * simulated click, closed after its outro and returned. Show subscribes two counters to the
 * dialog, and tests read them to see which answer was reported and how often. A dialog stays
 * active while its outro plays, so a test that answers one calls WaitClosed before it reads the
 * counters.
 */
using System.Numerics;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Engine.Text;
using Vqz.Game.Core;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tests.Toolkit;

public sealed class PopupDialogTests : WorldTest
{
    private int confirmed;
    private int canceled;

    /// <summary>Takes a dialog from the pool the way callers do, subscribes, and shows it.</summary>
    private PopupDialog Show(string path = PopupDialog.TemplatePath)
    {
        // Passing false hands the dialog over inactive, so its text can be set before it shows.
        var dialog = ObjectPool.GetObjectFromResource<PopupDialog>(path, Vector3.Zero, false)!;
        dialog.descriptionText!.Text = "Quit the game?";
        dialog.SceneObject.SetActive(true);
        dialog.Confirmed += () => confirmed++;
        dialog.Canceled += () => canceled++;
        Step();
        return dialog;
    }

    /// <summary>
    /// The limit of 120 makes a dialog that never closes fail the test instead of hanging it.
    /// </summary>
    private static void WaitClosed(PopupDialog dialog) => Harness.RunUntil(() => !dialog.SceneObject.ActiveSelf, 120, what: "the dialog to close");

    [Fact]
    public void A_choice_closes_the_dialog_after_its_outro_and_calls_back_once_per_use()
    {
        var dialog = Show();
        dialog.confirmButton!.SimulateClick();
        Assert.True(dialog.isConfirmed);
        Assert.True(dialog.animator!.IsName(PopupDialog.OutroState));
        // The buttons are off while it closes: a second press does nothing.
        dialog.cancelButton!.SimulateClick();
        dialog.confirmButton.SimulateClick();
        Step();
        Assert.True(dialog.SceneObject.ActiveSelf);
        WaitClosed(dialog);
        // Three presses were made, yet only the first is counted.
        Assert.Equal((1, 0), (confirmed, canceled));
        Assert.True(dialog.animator!.NormalizedTime() >= 1f);

        // Back to the pool, and out again: the earlier subscribers are gone, the choice is fresh.
        ObjectPool.PoolObject(dialog.SceneObject, instant: true);
        var again = Show();
        Assert.Same(dialog, again);
        Assert.False(again.isConfirmed);
        again.cancelButton!.SimulateClick();
        WaitClosed(again);
        // Show subscribed a second time to the same object. Had the first handlers survived
        // pooling, canceled would be 2 here.
        Assert.Equal((1, 1), (confirmed, canceled));
    }

    [Fact]
    public void The_tinted_backdrop_closes_the_dialog_as_cancelled_only_when_outside_clicks_are_allowed()
    {
        var dialog = Show();
        dialog.tintButton!.SimulateClick();
        // Thirty steps give a wrongly accepted click time to close the dialog.
        Step(30);
        Assert.True(dialog.SceneObject.ActiveSelf);
        Assert.Equal((0, 0), (confirmed, canceled));

        dialog.closeOnOutsideClick = true;
        dialog.tintButton.SimulateClick();
        WaitClosed(dialog);
        Assert.Equal((0, 1), (confirmed, canceled));
        Assert.False(dialog.isConfirmed);
    }

    [Fact]
    public void The_coins_dialog_shows_an_amount_and_the_confirm_button_can_be_greyed_out_or_stand_alone()
    {
        var coins = Show(PopupDialog.CoinsTemplatePath);
        coins.UpdateWithAmount(250);
        Assert.Equal("250", coins.amountText!.Text);

        var plain = Show();
        plain.UpdateWithAmount(250);
        Assert.Null(plain.amountText);

        plain.DisableConfirmButton();
        var collider = plain.confirmButton!.GetComponent<BoxCollider2D>()!;
        Assert.False(collider.Enabled);
        // Passing true takes in inactive children as well, so art hidden at the moment must be
        // tinted too.
        Assert.All(plain.confirmButton.SceneObject.GetComponentsInChildren<Vqz.Engine.Ui.Sprite>(true), s => Assert.Equal(Color.Grey, s.Color));
        Assert.All(plain.confirmButton.SceneObject.GetComponentsInChildren<TextLabel>(true), t => Assert.Equal(Color.Grey, t.Color));
        plain.EnableConfirmButton();
        Assert.True(collider.Enabled);
        Assert.All(plain.confirmButton.SceneObject.GetComponentsInChildren<Vqz.Engine.Ui.Sprite>(true), s => Assert.Equal(Color.White, s.Color));

        // Read before the layout call, which centres the button on X, sets Z to -1 and must leave
        // the height alone.
        var y = plain.confirmButton.Transform.LocalPosition.Y;
        plain.LayoutOnlyConfirmButton();
        Assert.False(plain.cancelButton!.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(0f, y, -1f), plain.confirmButton.Transform.LocalPosition);
    }

    [Fact]
    public void Returning_a_dialog_to_the_pool_puts_it_back_on_the_interface_layer()
    {
        var dialog = Show();
        // Layer 0 plays the part of a caller that moved the dialog; pooling must undo it for
        // children too, hence the check on the button.
        dialog.SceneObject.SetLayerRecursively(0);
        ObjectPool.PoolObject(dialog.SceneObject, instant: true);
        var ui = Layers.NameToLayer("UI");
        Assert.Equal(ui, dialog.SceneObject.Layer);
        Assert.Equal(ui, dialog.confirmButton!.SceneObject.Layer);
    }
}

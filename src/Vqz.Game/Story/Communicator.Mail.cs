/*
 * Queues unread messages as they ring and shows the player's mail in a pop-up, keeping the badge,
 * the unread count and the stored records in step. CheckMailUID adds a uid to currentMail;
 * OnClickMail takes the oldest one, or falls back to currentMailIndex when the queue is empty, and
 * PageMail moves that index. Both end in UpdateMailPopUpWithUID, which fills the labels and marks
 * the record viewed, so they call Player.ViewMail before it. When a message brings a mission,
 * HandleMailViewed sets addedMailMission, and OnClickCloseMail reads it to go on to the mission
 * list.
 */
using System.Globalization;
using Vqz.Engine.Animation;
using Vqz.Engine.Localization;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Story;

// Mail: the badge, the ring for each unread message, the pop-up list that pages through the player's messages and
// the mission a message hands out.
public sealed partial class Communicator
{
    public const string MailPopUpIntro = "communicator_emailpopup_intro";
    public const string MailPopUpLoop = "communicator_emailpopup_loop";
    public const string MailPopUpOutro = "communicator_emailpopup_Outro";
    public const string NewMailRingSound = "Audio/SFX/sfx_communicator_ringtone_newemail";
    public const string NewMessageScreenSound = "Audio/SFX/sfx_communicator_emailscreen_newmessage";
    public const string NewMessagesKey = "NEWMESSAGES";
    public const string NoMailKey = "NOEMAILS";
    private const int GuiWrap = 16;
    private const float SignatureGap = 50f;
    private const float JapaneseBodySize = 15f;

    /// <summary>
    /// Any of these may be unassigned: the code tests the badge, the labels and the scroller for
    /// null before touching them and skips that part of the display.
    /// </summary>
    public SceneObject? mailBadge;
    public TextLabel? mailNumber;
    public Animator? mailPopUpAnimator;
    public ScrollArea? mailScroller;
    public TextLabel? mailPopUpTitle;
    public TextLabel? mailPopUpDescr;
    public TextLabel? mailPopUpSignature;
    public TextLabel? mailPopUpNewMsgs;

    /// <summary>Uids of unread messages that have rung, oldest first; not saved.</summary>
    [NotCopied] public List<int> currentMail = [];

    /// <summary>Index into the player's mail records of the message shown.</summary>
    [NotCopied] public int currentMailIndex;

    /// <summary>Reading a message handed out its mission; closing the list then opens the mission list.</summary>
    [NotCopied] public bool addedMailMission;

    /// <summary>The badge and the new-messages label; with the daily update also the day's mail walk.</summary>
    public void UpdateMail(bool dailyUpdate)
    {
        var unread = Player.instance.totalUnreadMail;
        if (mailBadge is not null)
            mailBadge.SetActive(unread > 0);
        if (unread > 0 && mailNumber is not null)
            mailNumber.Text = unread.ToString(CultureInfo.InvariantCulture);
        RefreshNewMessages();
        if (dailyUpdate)
            WalkMailForDay();
    }

    private void RefreshNewMessages()
    {
        if (mailPopUpNewMsgs is null)
            return;
        if (Localizer.CurrentLanguage is LanguageCode.RU or LanguageCode.KO or LanguageCode.JA)
            Refont(mailPopUpNewMsgs);
        // The localised text carries a {0} that is swapped for the unread count after the lookup,
        // so a translation can put the number anywhere in the sentence.
        mailPopUpNewMsgs.Text = Localizer.Get(NewMessagesKey, TextCategory.MenusGui, GuiWrap)
            .Replace("{0}", Player.instance.totalUnreadMail.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    /// <summary>Re-applies the label's localised font; nothing for a label without one.</summary>
    private static void Refont(TextLabel label)
    {
        if (label.GetComponent<LocalizedText>() is not { } localized)
            return;
        localized.ForceInitFontProperties();
        localized.UpdateFont();
    }

    /// <summary>An unread message the player has rings and joins the queue.</summary>
    public void CheckMailUID(int uid)
    {
        // One pattern turns away both a uid the player has no record for and a message already
        // read; neither rings nor queues.
        if (Player.instance.GetMailData(uid) is not { viewed: false })
            return;
        Play(animator, VibrateState);
        SetLight(LightGreen, LightBlinkState);
        PlaySound(NewMailRingSound);
        Report($"ring for mail {uid}");
        // A uid that is checked again rings and blinks again but keeps its single place in the
        // queue, so the mail button does not offer it twice.
        if (!currentMail.Contains(uid))
            currentMail.Add(uid);
    }

    public void CheckForUnreadMail()
    {
        // The queue decides the light, not the unread total: a message taken off the queue or
        // never rung leaves the light off.
        if (currentMail.Count == 0)
            LightAndTailOff();
        else
            SetLight(LightGreen, LightBlinkState);
    }

    private void HandleMailAdded(int uid)
    {
        // The mission check stays last: when a reward waits it sets the purple blink after the
        // green one set by CheckMailUID.
        CheckMailUID(uid);
        UpdateMail(false);
        Player.instance.Save();
        CheckForCompletedMissions();
    }

    private void HandleMailViewed(int uid)
    {
        UpdateMail(false);
        Report($"mail {uid} read");
        // A negative missionUID means the message hands out no mission; 0 is a valid uid and does.
        if (GameManager.instance.communicatorDatabase?.GetMailMessage(uid) is { missionUID: >= 0 } message)
        {
            Player.instance.AddMission(message.missionUID);
            addedMailMission = true;
        }
    }

    /// <summary>The mail button: closes an open list, else opens it at the oldest queued message or the one last shown.</summary>
    public void OnClickMail()
    {
        StopLeader();
        // A list playing its outro counts as closed although its object is still active, so a
        // click during the closing animation opens it again.
        if (MailScrollerActive() && !InState(mailPopUpAnimator, MailPopUpOutro))
        {
            OnClickCloseMail();
            return;
        }
        mailPopUp?.SetActive(true);
        var player = Player.instance;
        if (currentMail.Count == 0)
        {
            // With no records the index 0 is already out of range (0 >= 0), so this test also
            // covers an empty mailbox.
            if (currentMailIndex >= player.activeMail.Count)
                ShowNoMail();
            else
                UpdateMailPopUpWithUID(player.activeMail[currentMailIndex].uid);
        }
        else
        {
            // Taken off the queue before it is shown, so the next opening moves on: with 7 and 9
            // queued, this click shows 7 and the next opening shows 9.
            var uid = currentMail[0];
            currentMail.RemoveAt(0);
            player.ViewMail(uid);
            UpdateMailPopUpWithUID(uid);
        }
        SetLightWithTail(LightGreen, MailTail);
        Play(mailPopUpAnimator, MailPopUpIntro);
        // Runs after the message is marked read, so the badge no longer counts it.
        UpdateMail(true);
        PlaySound(WindowOpenSound);
        AllowPan(false);
    }

    private void ShowNoMail()
    {
        if (mailPopUpTitle is not null)
            mailPopUpTitle.Text = "";
        if (mailPopUpDescr is not null)
            mailPopUpDescr.Text = Localizer.Get(NoMailKey, TextCategory.MenusGui, GuiWrap);
        if (mailPopUpSignature is not null)
            mailPopUpSignature.Text = "";
        RefreshNewMessages();
        Report("the mail list shows no mail");
    }

    /// <summary>Shows the message in the list and marks its record viewed (quietly).</summary>
    public void UpdateMailPopUpWithUID(int uid)
    {
        if (GameManager.instance.communicatorDatabase?.GetMailMessage(uid) is { } message)
        {
            var language = Localizer.CurrentLanguage;
            if (language is LanguageCode.RU or LanguageCode.TR or LanguageCode.KO or LanguageCode.JA)
            {
                foreach (var label in new[] { mailPopUpTitle, mailPopUpDescr, mailPopUpSignature })
                {
                    if (label is not null)
                        Refont(label);
                }
                if (mailPopUpDescr is not null)
                {
                    // Japanese uses a fixed body size, so auto sizing is switched off before the
                    // size is set; the other three languages here let the label size itself.
                    mailPopUpDescr.EnableAutoSizing = language != LanguageCode.JA;
                    if (language == LanguageCode.JA)
                        mailPopUpDescr.FontSize = JapaneseBodySize;
                }
            }
            if (mailPopUpTitle is not null)
                mailPopUpTitle.Text = Localizer.Get(message.titleKey, TextCategory.Dialogue, GuiWrap);
            if (mailPopUpDescr is not null)
                mailPopUpDescr.Text = Localizer.Get(message.messageKey, TextCategory.Dialogue, GuiWrap);
            if (mailPopUpSignature is not null)
                mailPopUpSignature.Text = Localizer.Get(message.signatureKey, TextCategory.Dialogue, GuiWrap);
            // Has to follow the font and text changes above, because the signature's place depends
            // on the height of the finished body.
            PlaceSignature();
            var player = Player.instance;
            // Keeps the index on the message shown, so paging starts from it and a later opening
            // with an empty queue returns to it.
            currentMailIndex = player.GetMailIndex(uid);
            if (player.GetMailData(uid) is { } record)
                record.viewed = true;
            Report($"the mail list shows mail {uid}");
        }
        // Outside the database check, so the count is refreshed even for a uid with no message,
        // and after the viewed flag has changed.
        RefreshNewMessages();
    }

    /// <summary>The signature sits under the body's laid-out text; the list scrolls over both.</summary>
    private void PlaceSignature()
    {
        if (mailPopUpDescr is null || mailPopUpSignature is null)
            return;
        // Lays the new text out now; the bounds read below would otherwise still describe the
        // previous message.
        mailPopUpDescr.ForceMeshUpdate();
        var body = mailPopUpDescr.Transform.LocalPosition;
        var height = mailPopUpDescr.TextBounds.Size.Y;
        var t = mailPopUpSignature.Transform;
        // Y falls downwards: a body at -40 with a height of 200 puts the signature at -40 - 200 -
        // 50 = -290, and the content length below becomes 310.
        t.LocalPosition = t.LocalPosition with { Y = body.Y - height - SignatureGap };
        if (mailScroller is not null)
        {
            mailScroller.ContentLength = MathF.Max(0f, MathF.Abs(t.LocalPosition.Y - 20f));
            mailScroller.Value = 0f;
        }
    }

    public void OnClickCloseMail()
    {
        Play(mailPopUpAnimator, MailPopUpOutro);
        LightAndTailOff();
        PlaySound(WindowCloseSound);
        AllowPan(true);
        if (!addedMailMission)
            return;
        // Cleared before the mission list opens, so the next close of the mail list does not open
        // it again.
        addedMailMission = false;
        ActivateMissions();
        OnClickMissions();
        // Comes after OnClickMissions, so the far end of the list wins over any scroll to a
        // waiting reward.
        ScrollMissions(1f);
    }

    public void OnClickMailLeft() => PageMail(-1);

    public void OnClickMailRight() => PageMail(1);

    /// <summary>Pages through the player's mail records, wrapping; with no mail the empty page shows and nothing is marked.</summary>
    private void PageMail(int step)
    {
        var records = Player.instance.activeMail;
        if (records.Count == 0)
        {
            currentMailIndex = 0;
            ShowNoMail();
            UpdateMail(true);
            return;
        }
        // With three records, stepping left from 0 gives -1 and wraps to 2; stepping right from 2
        // gives 3 and wraps to 0.
        var index = currentMailIndex + step;
        if (index < 0)
            index = records.Count - 1;
        else if (index >= records.Count)
            index = 0;
        currentMailIndex = index;
        var record = records[index];
        // Must come before the page is shown: UpdateMailPopUpWithUID sets the viewed flag itself,
        // and this test would then skip ViewMail.
        if (!record.viewed)
            Player.instance.ViewMail(record.uid);
        UpdateMailPopUpWithUID(record.uid);
        UpdateMail(true);
    }
}

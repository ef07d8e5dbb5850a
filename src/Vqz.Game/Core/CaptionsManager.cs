/*
 * Walks through a list of timed lines in a routine, one check per frame, and writes the current
 * line to the label. Starting and stopping both go through Clear, which empties the label and
 * hides its background. The routine field holds the running walk so that it can be ended early.
 */
using System.Collections;
using Vqz.Engine.Assets;
using Vqz.Engine.Localization;
using Vqz.Engine.Loop;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;

namespace Vqz.Game.Core;

/// <summary>Shows a video's timed caption lines, localised; only for players whose language is not English.</summary>
public sealed class CaptionsManager : Component
{
    public const string Category = "INTRO CAPTIONS";
    public const string CaptionsFolder = "Captions/";

    public TextLabel? textLabel;
    public SceneObject? SubtitleBackground;

    /// <summary>The line-wrap width of right-to-left captions.</summary>
    public int ArabicLineWrap = 16;

    /// <summary>
    /// Set on start; null again after Stop or once the last line has ended.
    /// </summary>
    [NotCopied]
    private Routine? routine;

    /// <summary>Clears the caption and, unless the language is English, starts showing these captions.</summary>
    public void StartVideoCaption(VideoCaption? captions)
    {
        Clear();
        if (Localizer.CurrentLanguage == LanguageCode.EN || captions is null)
            return;
        // Two walks would write to the same label, so the earlier one ends first.
        StopRoutine(routine);
        routine = StartRoutine(Show(captions));
    }

    /// <summary>Unless the language is English, loads "Captions/" + the name and shows it.</summary>
    public void StartVideoCaption(string fileName)
    {
        // Checked before loading, so English players do not load the asset.
        if (Localizer.CurrentLanguage == LanguageCode.EN)
            return;
        StartVideoCaption(Resources.Load<VideoCaption>(CaptionsFolder + fileName));
    }

    public void Stop()
    {
        // The walk ends before the clearing, so it cannot write a line afterwards.
        StopRoutine(routine);
        routine = null;
        Clear();
    }

    private void Clear()
    {
        if (textLabel is not null)
            textLabel.Text = "";
        SubtitleBackground?.SetActive(false);
    }

    /// <summary>
    /// Only the current line is tested, so lines must be in time order. For a line from 1 to 3 s, t
    /// = 0.5 changes nothing, t = 2 shows it, and t = 3.1 clears it and moves on.
    /// </summary>
    private IEnumerator Show(VideoCaption captions)
    {
        yield return WaitForEndOfFrame.Instance;
        // Times count from here in game time, so captions hold while that stands still.
        var start = Time.GameTime;
        var lines = captions.captionLines;
        var count = lines.Count;
        var current = 0;
        while (current < count)
        {
            var t = Time.GameTime - start;
            var line = lines[current];
            if (t >= line.captionStartTime && t <= line.captionEndTime)
            {
                var text = Localizer.Get(line.captionKey, Category, ArabicLineWrap);
                // The text is fetched each frame but assigned only when it differs.
                if (textLabel is not null && textLabel.Text != text)
                    textLabel.Text = text;
                SubtitleBackground?.SetActive(true);
            }
            else if (t > line.captionEndTime)
            {
                current++;
                Clear();
            }
            yield return WaitForEndOfFrame.Instance;
        }
        routine = null;
    }
}

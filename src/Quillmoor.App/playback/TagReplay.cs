using System.Collections;
using System.Globalization;
using Quillmoor.Engine;
using Quillmoor.Services;

namespace StoryDialogue;

/// <summary>
/// The effects a restored passage's tags name, replayed: during ordinary reading the story calls its
/// external functions instead, so tags are read only when a saved passage comes back.
/// </summary>
public sealed class TagReplay(DialogueManager dm)
{
    /// <summary>Replays the effect one tag names ("Name arg_arg"); a tag without arguments is an error.</summary>
    public void Trigger(string inkTag)
    {
        string[] pieces = inkTag.Split(' ');
        if (pieces.Length < 2) throw new FormatException("tag without arguments: " + inkTag);
        var args = pieces[1].Split('_').ToList();
        switch (pieces[0])
        {
            case "OpenSection":
                if (args.Count <= 2) args.Add("1");
                dm.bindOpenClose?.OpenSection(ParseInt(args[0]), args[1], ParseInt(args[2]));
                break;
            case "OpenBkgColourSection":
                dm.bindOpenClose?.OpenBackgroundColourSection(args[0], args[1]);
                break;
            case "FadeToColour":
                dm.StartRoutine(WaitUntilWeHaveButtons(ParseInt(args[0]), args[1]));
                break;
        }
    }

    /// <summary>
    /// The tags of a restored passage. A page kept with the save has brought back the colours and
    /// frames, so only the fades of its choices are replayed; a save without one replays them all.
    /// With <paramref name="reportErrors"/>, a bad tag is logged and the rest skipped; without, it throws.
    /// </summary>
    public void ReplayRestored(IReadOnlyList<string> tags, bool pageKept, bool reportErrors)
    {
        try
        {
            foreach (var tag in tags)
                if (!pageKept || tag.StartsWith("FadeToColour", StringComparison.Ordinal)) Trigger(tag);
        }
        catch (Exception e) when (reportErrors && e is not OutOfMemoryException)
        {
            CrashReportManager.LogException(e);
        }
    }

    private static int ParseInt(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);

    private IEnumerator WaitUntilWeHaveButtons(int buttonNo, string fadeColour)
    {
        yield return new WaitUntil(() => dm.listOfStoryButtons.ContainsKey(buttonNo));
        yield return new WaitUntil(() => dm.listOfStoryButtons[buttonNo].ActiveSelf);
        dm.bindTransitions?.AddFadeToColourScript(buttonNo, fadeColour);
    }
}

/*
 * Maps each popup kind and button to one observable outcome, and checks how the list of texts sets
 * up a popup. Buttons calls Press once per side; Press builds a fresh ShellFixture, opens the
 * popup over a blocked interface, taps, and works out the outcome from the quit flag, the browser
 * list, the restart event and the loaded scenes. The browser opener and the onForceRestart event
 * are static, so Press puts both back in its finally block.
 */
using Quillmoor.Testing;
using Quillmoor.Engine;
using Quillmoor.Engine.Services;
using Quillmoor.Persistence;
using Quillmoor.Platform;
using Quillmoor.ScenesManagers;
using Quillmoor.Shell;

namespace Quillmoor.App.Tests.Shell;

/// <summary>What each popup kind's buttons do, tapped as the reader taps them.</summary>
// one at a time: it swaps SystemBrowser.Launch and reads SystemBrowser.Opened, the process's browser opener
[Collection(ProcessWide.NAME)]
public class PopupKindTests
{
    public enum Outcome { Nothing, QuitApp, ClosePopup, GoHome, OpenBrowser, ResetStory }

    [Theory]
    [InlineData(0, Outcome.QuitApp, Outcome.Nothing)]
    [InlineData(PopupManager.CLOSE_POPUP_TYPE, Outcome.ClosePopup, Outcome.Nothing)]
    [InlineData(PopupManager.CLOSE_APP_TYPE, Outcome.QuitApp, Outcome.Nothing)]
    [InlineData(PopupManager.GO_HOME_TYPE, Outcome.GoHome, Outcome.Nothing)]
    [InlineData(4, Outcome.Nothing, Outcome.Nothing)]
    [InlineData(PopupManager.ERROR_WHEN_DEACTIVATING_ACC, Outcome.QuitApp, Outcome.OpenBrowser)]
    [InlineData(PopupManager.FORCE_RESTART_TYPE, Outcome.GoHome, Outcome.ResetStory)]
    [InlineData(PopupManager.BROWSING_MODE_ONLY, Outcome.ClosePopup, Outcome.QuitApp)]
    [InlineData(PopupManager.CLOSE_POPUP_BUT_PAUSE, Outcome.ClosePopup, Outcome.Nothing)]
    public void Buttons(int kind, Outcome left, Outcome right)
    {
        Assert.Equal(left, Press(kind, rightButton: false));
        Assert.Equal(right, Press(kind, rightButton: true));
    }

    /// <summary>
    /// Three texts give one button and a fourth adds the right one. A fifth is read as the story id
    /// and is not shown as a label; when it is missing or not a number the id is -1.
    /// </summary>
    [Theory]
    [InlineData(new[] { "T", "M", "Close" }, false, -1)]
    [InlineData(new[] { "T", "M", "Left", "Right" }, true, -1)]
    [InlineData(new[] { "T", "M", "Left", "Right", "42" }, true, 42)]
    [InlineData(new[] { "T", "M", "Left", "Right", "not a number" }, true, -1)]
    public void TheRightButtonAndTheStoryIdFollowTheTexts(string[] texts, bool right, int storyId)
    {
        using var f = new ShellFixture().GoHome();
        f.Scenes.OpenPopupScene(new PopupContents(PopupManager.FORCE_RESTART_TYPE, texts));
        f.StepUntil("f.PopupOnShow() != null", () => f.PopupOnShow() != null, 2);
        var p = PopupManager.GetInstance()!;
        Assert.Equal(right, p.rightButton.ActiveSelf);
        Assert.Equal(storyId, p.storyId);
        Assert.Equal(texts.Take(right ? 4 : 3), f.PopupOnShow()!);
    }

    // Opens a two-button popup of the kind (with story id 12), blocks the interface, taps one button.
    private static Outcome Press(int kind, bool rightButton)
    {
        // The list outlives a single press, so a browser opening is recognised by growth over this
        // count, not by the list being non-empty.
        var opened = SystemBrowser.Opened.Count;
        var launch = SystemBrowser.Launch;
        SystemBrowser.Launch = _ => true;
        int restarted = -1;
        EventHandler<int> onRestart = (_, id) => restarted = id;
        PopupManager.onForceRestart += onRestart;
        try
        {
            using var f = new ShellFixture(settings: "account.deactivationPage=https://example.org/deactivate").GoHome();
            PersistersManager.InitPersisters(PersistersManager.ANONYMOUS_PROVIDER);
            int homeLoads = 0;
            // Subscribed after GoHome, so the first load of the home scene is not counted and a
            // count above zero means the button caused another.
            SceneManager.SceneLoaded += (s, _) => { if (s.BuildIndex == 1) homeLoads++; };

            f.Scenes.OpenPopupScene(new PopupContents(kind, new[] { "Title", "Message", "Left", "Right", "12" }));
            f.Scenes.BlockInterface();
            f.StepUntil("f.PopupOnShow() != null && SceneManager.IsLoaded(5)", () => f.PopupOnShow() != null && SceneManager.IsLoaded(5), 3);
            Assert.Equal(12, PopupManager.GetInstance()!.storyId);
            f.TapPopupButton(rightButton);
            f.StepFor(0.3);

            Assert.False(f.Scenes.GetIsBlockUISceneActive());
            Assert.False(SceneManager.IsLoaded(5), "every button takes the interface block down");
            bool popupUp = SceneManager.IsLoaded(6);
            // The order of these checks matters: a change to home also takes the popup scene down,
            // so homeLoads is tested before popupUp, or GoHome would be reported as ClosePopup.
            if (f.Quit) return Outcome.QuitApp;
            if (SystemBrowser.Opened.Count > opened)
            {
                Assert.Equal("https://example.org/deactivate", SystemBrowser.Opened[^1]);
                return Outcome.OpenBrowser;
            }
            if (restarted >= 0)
            {
                Assert.Equal(12, restarted);
                Assert.True(popupUp, "a forced restart leaves the popup up");
                // The id is cleared once it has been handed to the handler, although the popup
                // stays up.
                Assert.Equal(-1, PopupManager.GetInstance()!.storyId);
                return Outcome.ResetStory;
            }
            if (homeLoads > 0) return Outcome.GoHome;
            if (!popupUp) return Outcome.ClosePopup;
            return Outcome.Nothing;
        }
        finally
        {
            SystemBrowser.Launch = launch;
            PopupManager.onForceRestart -= onRestart;
        }
    }

}

/*
 * Builds the loading screen in code and hands it to the component that runs start-up. Build makes
 * the veils, then a canvas with background, titles, progress bar and phrase line, with Centre
 * placing the fixed-size parts. It gives the bar, the phrase label and the phrase text to
 * GameInitManager before the canvas is switched on. ShellScenes registers Build for the startup
 * scene, and HomeStandIn borrows Centre and the app name.
 */
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Text;
using Quillmoor.Engine.Ui;
using Quillmoor.Platform;

namespace Quillmoor.Shell;

/// <summary>Scene 0: the loading screen (name, bar, phrase line), the start-up sequence and the scene manager.</summary>
public static class StartupScene
{
    public const string APP_NAME = "Quillmoor";
    public const string TAGLINE = "Stories that listen";
    public const string PHRASES_FILE = "phrases.json";
    public const float BAR_WIDTH = 640, BAR_HEIGHT = 14;

    /// <summary>False in tests that drive the sequence's routines themselves.</summary>
    private static readonly Scoped<bool> runSequence = new(() => true);
    /// <summary>
    /// Build copies this value into GameInitManager, so it must be set before the scene is built.
    /// </summary>
    public static bool RunSequence { get => runSequence.Value; set => runSequence.Value = value; }

    public static void Build(Scene scene)
    {
        Veils.Build();

        var root = ShellLook.Canvas("LoadingCanvas", 0);
        // The canvas stays inactive while it is put together, so GameInitManager has its bar,
        // label and phrases before the object goes live.
        root.SetActive(false);
        var bg = UiBuild.Panel(root, "Background", ShellLook.Night);
        bg.Transform.Stretch();
        var glow = UiBuild.Panel(root, "Glow", ShellLook.NightLight.WithAlpha(0.55f), 460);
        glow.RaycastTarget = false;
        Centre(glow.Transform, 0, -160, 920, 920);

        var title = UiBuild.Label(root, "AppName", APP_NAME, 132, ShellLook.Parchment, TextAlign.Center);
        title.Bold = true;
        Centre(title.Transform, 0, -230, 1000, 170);
        var rule = UiBuild.Panel(root, "Rule", ShellLook.Gold, 3);
        rule.RaycastTarget = false;
        Centre(rule.Transform, 0, -120, 160, 6);
        var tagline = UiBuild.Label(root, "Tagline", TAGLINE, 44, ShellLook.Muted, TextAlign.Center);
        tagline.Italic = true;
        Centre(tagline.Transform, 0, -50, 1000, 70);

        var track = UiBuild.Panel(root, "BarTrack", ShellLook.NightLight, BAR_HEIGHT / 2);
        track.RaycastTarget = false;
        Centre(track.Transform, 0, 420, BAR_WIDTH, BAR_HEIGHT);
        var bar = UiBuild.Panel(track.ScreenObject, "Bar", ShellLook.Gold);
        bar.RaycastTarget = false;
        bar.Transform.Stretch();
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillOrigin = FillOrigin.Left;
        bar.FillAmount = 0;

        var phrase = UiBuild.Label(root, "Phrase", "", 40, ShellLook.Muted, TextAlign.Center);
        phrase.Italic = true;
        Centre(phrase.Transform, 0, 500, 980, 70);

        var init = root.AddComponent<GameInitManager>();
        init.barImage = bar;
        init.phrasesTMP = phrase;
        init.phrasesJSON = ReadPhrases();
        init.runSequence = RunSequence;
        // The loading screen's object lives for the whole run: the update check happens once, at start.
        root.AddComponent<Quillmoor.Services.Manager.AppUpdateManager>();
        root.SetActive(true);
    }

    private static string ReadPhrases()
    {
        string file = Path.Combine(AppSettings.Current.ContentDir, PHRASES_FILE);
        // A missing file or folder is an IOException too, so it is logged and replaced by an empty
        // JSON object, and the loading screen still comes up.
        try { return File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ErrorReports.LogException(e);
            return "{}";
        }
    }

    /// <summary>A rectangle of the given size whose centre sits (x, y) from the parent's centre, y down.</summary>
    public static void Centre(RectTransform t, float x, float y, float width, float height)
    {
        // With both anchors on one point the size delta is the plain width and height. The sign of
        // y is turned because anchored positions grow upwards: the title's y of -230 becomes +230,
        // above the centre.
        t.AnchorMin = t.AnchorMax = t.Pivot = new Vector2(0.5f, 0.5f);
        t.AnchoredPosition = new Vector2(x, -y);
        t.SizeDelta = new Vector2(width, height);
    }
}

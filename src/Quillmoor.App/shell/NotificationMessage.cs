using System.Globalization;
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Text;
using Quillmoor.Engine.Ui;
using Quillmoor.Platform;

namespace Quillmoor.Shell;

/// <summary>The maintenance notice: a banner with the expected end and a countdown to the start.</summary>
public sealed class NotificationMessage : SingleInstance<NotificationMessage>
{
    public RichTextLabel notificationText = null!;
    public Timer timerCs = null!;
    public ScreenObject notificationPanel = null!;

    protected override bool SurvivesSceneChanges => true;

    public void SetNotificationData((string PrintDate, double TotalSeconds) data)
    {
        notificationText.Text = MaintenanceNotice.Text(data.PrintDate);
        timerCs.SetTime(data.TotalSeconds);
        notificationPanel.SetActive(true);
    }
}

/// <summary>Counts down to zero as "MM:SS" and closes the app when the time is up.</summary>
public sealed class Timer : Component
{
    public RichTextLabel clockText = null!;
    public double timeRemaining = 600;
    private bool running;

    public void SetTime(double mTime)
    {
        timeRemaining = mTime;
        running = true;
        ScreenObject.SetActive(true);
    }

    protected override void LateUpdate()
    {
        if (!running || timeRemaining <= 0) return;
        timeRemaining -= Time.UnscaledDeltaTime;
        DisplayTime(timeRemaining);
        // Landing on zero exactly ends the countdown too: the notice must never stop short of closing.
        if (running && timeRemaining <= 0) Close();
        else Engine.RequestFrame();
    }

    public void DisplayTime(double t)
    {
        string? text = Format(t);
        if (text == null) Close();
        else clockText.Text = text;
    }

    private void Close()
    {
        running = false;
        Application.Quit();
    }

    /// <summary>"MM:SS" of t + 1 seconds; null when that rounds down to nothing (the time is up).</summary>
    public static string? Format(double t)
    {
        float a = (float)t + 1;
        float minutes = MathF.Floor(a / 60);
        float seconds = MathF.Floor(a % 60);
        if (minutes * 60 + seconds <= 0) return null;
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);
    }
}

/// <summary>Scene 8: the maintenance banner at the top of the window; it takes no taps.</summary>
public static class NotificationScene
{
    public static void Build(Scene scene)
    {
        var root = ShellLook.Canvas("NotificationCanvas", ShellLook.NOTIFICATION_ORDER);
        root.SetActive(false);
        var panel = UiBuild.Panel(root, "NotificationPanel", ShellLook.Night.WithAlpha(0.94f), 28);
        panel.RaycastTarget = false;
        panel.Transform.TopBand(48, 200, 40);
        var stripe = UiBuild.Panel(panel.ScreenObject, "Stripe", ShellLook.Gold, 4);
        stripe.RaycastTarget = false;
        stripe.Transform.Place(28, 36, 8, 128);

        var text = UiBuild.Label(panel.ScreenObject, "NotificationText", "", 34, ShellLook.Parchment);
        text.Transform.Stretch(64, 34, 250, 20);
        var clockObject = new ScreenObject("Timer", panel.ScreenObject);
        clockObject.Transform.AnchorMin = new Vector2(1, 0);
        clockObject.Transform.AnchorMax = new Vector2(1, 1);
        clockObject.Transform.Pivot = new Vector2(1, 0.5f);
        clockObject.Transform.SizeDelta = new Vector2(220, 0);
        clockObject.Transform.AnchoredPosition = new Vector2(-28, 0);
        var clock = UiBuild.Label(clockObject, "Clock", "10:00", 64, ShellLook.Gold, TextAlign.Right);
        clock.Bold = true;
        clock.VerticalAlignment = VerticalAlign.Middle;
        clock.Transform.Stretch();
        var timer = clockObject.AddComponent<Timer>();
        timer.clockText = clock;
        clockObject.SetActive(false);
        panel.ScreenObject.SetActive(false);

        var notice = root.AddComponent<NotificationMessage>();
        notice.notificationText = text;
        notice.timerCs = timer;
        notice.notificationPanel = panel.ScreenObject;
        root.SetActive(true);
    }
}

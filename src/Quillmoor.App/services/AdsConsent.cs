using Quillmoor.Engine;
using Quillmoor.Platform;

namespace Quillmoor.Services;

/// <summary>
/// The least of advertising and consent the desktop needs: consent information is up to date at
/// once, advertising never starts, and whether consent allows analytics is a reader setting
/// (preference "consent_analytics", 1 = allowed; not allowed until the reader says so).
/// </summary>
public static class AdsConsent
{
    public const string ANALYTICS_CONSENT_KEY = "consent_analytics";

    public static bool IsConsentInfoUpToDate => true;
    public static bool CanStartAdsAtStartup => false;
    public static bool AdsStarted => false;

    /// <summary>
    /// The desktop has no consent form: the setting "consent.refused" (true/false, default false)
    /// stands for the reader's answer to one.
    /// </summary>
    public const string REFUSED_SETTING = "consent.refused";

    /// <summary>True once the consent flow has reported in this run that consent was refused.</summary>
    private static readonly Scoped<bool> isConsentRefused = new();
    public static bool IsConsentRefused { get => isConsentRefused.Value; private set => isConsentRefused.Value = value; }

    /// <summary>Raised when the consent flow reports that consent was refused.</summary>
    private static readonly ScopedEvent<EventHandler> onConsentRefusedEvent = new();
    public static event EventHandler? OnConsentRefused { add => onConsentRefusedEvent.Add(value); remove => onConsentRefusedEvent.Remove(value); }

    /// <summary>Gathers the consent information (start-up); a refusal is reported at once.</summary>
    public static void RequestConsentInfo()
    {
        if (AppSettings.Current.GetBool(REFUSED_SETTING, false)) ReportConsentRefused();
    }

    public static void ReportConsentRefused()
    {
        IsConsentRefused = true;
        onConsentRefusedEvent.Handlers.Raise(null);
    }

    /// <summary>Advertising cannot start on the desktop: the start ends at once, without success.</summary>
    public static Task<bool> StartAds() => Task.FromResult(false);

    public static bool AllowsAnalytics
    {
        get => Preferences.GetInt(ANALYTICS_CONSENT_KEY, 0) == 1;
        set
        {
            Preferences.SetInt(ANALYTICS_CONSENT_KEY, value ? 1 : 0);
            if (value) AnalyticsManager.AllowAnalyticsTracking();
        }
    }
}

/// <summary>Banner advertisements: there are none on the desktop, so every operation does nothing.</summary>
public static class BannerAds
{
    public static void ShowBanner() { }
    public static void HideBanner() { }
    public static void DestroyBanner() { }
}

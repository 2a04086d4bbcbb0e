/*
 * Passes the app's analytics calls to the platform's analytics service, which is looked up anew
 * for each call. StartService returns a task with the instance id, while the consent, user and
 * event methods return nothing and run through Safe, so a failure in them goes to the crash report
 * and not to the caller.
 */
using Quillmoor.Backend;
using Quillmoor.Platform;

namespace Quillmoor.Services;

/// <summary>Analytics: start, installation id, consent and the app's few events.</summary>
public sealed class AnalyticsManager : StringThreadedBackendManager
{
    private AnalyticsManager() { }

    public static readonly string EVENT_CHAPTER_END = AnalyticsNames.EventLevelUp;
    public static readonly string EVENT_BOOK_END = AnalyticsNames.EventLevelEnd;
    public const string PROPERTY_BOOK = "book";
    public const string PROPERTY_CHAPTER = "chapter";

    private static IAnalytics Service => BackendPlatform.Instance.Analytics;

    /// <summary>Enables collection and asks for the analytics instance id.</summary>
    public static new Task<string> StartService() => MainThreadTasks.Guard(() =>
    {
        Service.SetAnalyticsCollectionEnabled(true);
        return Service.GetAnalyticsInstanceIdAsync();
    });

    public static void SetUserID(string uid) => Safe(() => Service.SetUserId(uid));

    /// <summary>
    /// The steps run in order inside one Safe call, so if setting the consent throws, collection is
    /// not enabled and the user property is not set.
    /// </summary>
    public static void AllowAnalyticsTracking() => Safe(() =>
    {
        Service.SetConsent(new Dictionary<ConsentType, ConsentStatus>
        {
            [ConsentType.AdStorage] = ConsentStatus.Granted,
            [ConsentType.AnalyticsStorage] = ConsentStatus.Granted,
        });
        Service.SetAnalyticsCollectionEnabled(true);
        Service.SetUserProperty(AnalyticsNames.UserPropertyAllowAdPersonalizationSignals, "true");
    });

    public static void LogEventSingleParam(string analyticsEvent, string property, string value) =>
        Safe(() => Service.LogEvent(analyticsEvent, new Parameter(property, value)));

    public static void LogEventForBookChapter(string analyticsEvent, int bookId, int chapId) =>
        Safe(() => Service.LogEvent(analyticsEvent, new Parameter(PROPERTY_BOOK, bookId), new Parameter(PROPERTY_CHAPTER, chapId)));

    /// <summary>
    /// Sign-up and login events both carry the provider under the same sign-up method parameter, so
    /// the two can be compared by provider.
    /// </summary>
    public static void LogAnalyticsProvider(bool firstLogin, string provider) =>
        Safe(() => Service.LogEvent(firstLogin ? AnalyticsNames.EventSignUp : AnalyticsNames.EventLogin,
            new Parameter(AnalyticsNames.ParameterSignUpMethod, provider)));

    /// <summary>
    /// The service lookup happens inside the action, so an exception from reaching the platform is
    /// caught here too.
    /// </summary>
    private static void Safe(Action a)
    {
        try { a(); }
        catch (Exception e) { CrashReportManager.LogException(e); }
    }
}

using System.Collections;
using System.Diagnostics;
using Quillmoor.Accounts;
using Quillmoor.Backend;
using Quillmoor.Catalogue;
using Quillmoor.Engine;
using Quillmoor.Engine.Ui;
using Quillmoor.Persistence;
using Quillmoor.Platform;
using Quillmoor.ScenesManagers;
using Quillmoor.Services;

namespace Quillmoor.Shell;

/// <summary>
/// The start-up sequence: brings the services up in order, reads the catalogue, starts the
/// preload, animates the loading bar meanwhile, and asks for the home scene once everything
/// has finished and the bar is full. Fatal failures end in a popup whose button closes the app.
/// </summary>
public sealed class GameInitManager : Component
{
    public const string CATALOGUE_ADDRESS = "Assets/Data/storyindex.db";
    /// <summary>
    /// The same key names the remote number and the preference that remembers the last one acted
    /// on.
    /// </summary>
    public const string REDOWNLOAD_KEY = "addressable_redownload";
    public const float PHRASE_SECONDS = 2.5f;

    public const string DATA_ERROR_MESSAGE = "We couldn't load all the data. Check your internet connection and restart the game.";
    public const string BROWSING_ERROR_MESSAGE = "We couldn't load all the data. You can continue in browsing mode (unable to read chapters) or restart the game (we recommend you check your internet connection).";

    /// <summary>Setting with fault-injection rules for the sequence's own steps (see docs/shell.md).</summary>
    public const string FAULTS_SETTING = "startup.faults";
    public const string SIGN_IN_AGAIN_TITLE = "Not signed in";
    public const string SIGN_IN_AGAIN_MESSAGE = "Your progress is kept in your reader account. Sign in to carry on reading.";

    public IMetaQuerierDB? querierDB;
    public AssetsPreLoad? assetsPreLoad;
    public string databaseName = "storyindex.db";
    public IMetaPrepDB? dbPrepper;
    public bool hasReadBooksMetadataFinished;
    public bool hasPreloadRemoteAssetsFinished;
    public bool hasFinishedAllTasks;
    public RichTextLabel phrasesTMP = null!;
    public Image barImage = null!;
    public string phrasesJSON = "{}";
    /// <summary>
    /// Percent counter behind the bar. This class adds 55 in all (45 from the sequence, 10 from the
    /// catalogue), so the 95 at which LoadingScene lets the bar finish needs at least 40 more from
    /// the storage events.
    /// </summary>
    public int progressBar;

    /// <summary>False: the scene starts nothing by itself (tests drive the routines).</summary>
    public bool runSequence = true;

    /// <summary>Where the sequence stopped, if it did ("" while running or done).</summary>
    public string StoppedAt { get; private set; } = "";

    public Phrases? phrases;
    /// <summary>
    /// Holds no rules until Start reads the setting, so routines driven directly with runSequence
    /// false meet no injected faults.
    /// </summary>
    private FaultInjector faults = new();
    private ScreenEngine engine = null!;
    private int mainThread;
    /// <summary>
    /// Set by ReadBooksMetadata to end the sequence's wait for the catalogue even while the copy
    /// task is still open.
    /// </summary>
    private bool catalogueFailed;

    /// <summary>
    /// Both values are kept for AddToProgress, which may be called on another thread and compares
    /// thread ids before it touches the counter.
    /// </summary>
    protected override void Awake()
    {
        engine = Engine;
        mainThread = Environment.CurrentManagedThreadId;
    }

    /// <summary>
    /// Both events are static, so without the matching removal in OnDisable they would keep this
    /// component alive and counting after its scene has gone.
    /// </summary>
    protected override void OnEnable()
    {
        StorageManager.OnAddToProgress += AddToProgress;
        StorageAssetBundleProvider.OnAddToProgress += AddToProgress;
    }

    protected override void OnDisable()
    {
        StorageManager.OnAddToProgress -= AddToProgress;
        StorageAssetBundleProvider.OnAddToProgress -= AddToProgress;
    }

    protected override void Start()
    {
        if (!runSequence) return;
        Application.ScreenNeverSleeps = true;
        Application.TargetFrameRate = 90;
        faults = ReadFaults();
        bool online;
        // Waited for synchronously, so no service starts before the answer is in. An exception
        // counts as offline and leads to the same Error #10 popup.
        try { online = InternetConnectionChecker.CheckConnection().GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            CrashReportManager.LogException(e);
            online = false;
        }
        if (!online)
        {
            Stop("connectivity");
            Popup(PopupManager.CLOSE_APP_TYPE, "Error #10", "Internet connection failed. Please ensure that you have internet access and try again.", "Close");
            return;
        }
        StartRoutine(InitialiseBackendServices());
    }

    /// <summary>
    /// A malformed setting is logged and gives an injector without rules, so a typing mistake does
    /// not stop the start-up.
    /// </summary>
    private static FaultInjector ReadFaults()
    {
        try { return FaultInjector.Parse(AppSettings.Current.Get(FAULTS_SETTING)); }
        catch (FormatException e)
        {
            Log.Error("GameInitManager > " + FAULTS_SETTING + " | " + e.Message);
            return new FaultInjector();
        }
    }

    public IEnumerator InitialiseBackendServices()
    {
        StartRoutine(LoadingScene());
        progressBar += 5;
        StartRoutine(BackendStarter.InitialiseBackendAndStart());
        yield return new WaitUntil(() => BackendStarter.BackendStatus > BackendStatusCode.InitialStatus);
        if (BackendStarter.BackendStatus == BackendStatusCode.MaintenanceActive) { Stop("maintenance"); yield break; }

        Task signIn;
        while (true)
        {
            signIn = MainThreadTasks.Guard(AuthManager.StartService);
            yield return new WaitUntil(() => signIn.IsCompleted);
            if (!signIn.IsCanceled || AuthManager.GetProviderOnPrefs() != PersistersManager.PlatformProviderId) break;
            // A cancelled sign-in to the reader account would leave a loading screen with nothing to press: offer another try.
            bool again = false;
            EventHandler onAgain = (_, _) => again = true;
            PopupManager.onSignInAgain += onAgain;
            Popups.Open(PopupManager.SIGN_IN_AGAIN_TYPE, SIGN_IN_AGAIN_TITLE, SIGN_IN_AGAIN_MESSAGE, "Sign in", "Exit");
            yield return new WaitUntil(() => again);
            PopupManager.onSignInAgain -= onAgain;
        }
        if (signIn.IsCanceled || signIn.IsFaulted) { Stop("sign-in"); yield break; }

        progressBar += 5;
        CheckCacheGeneration();
        StorageManager.Init();

        Task<bool> copy;
        try
        {
            faults.ThrowIfInjected("catalogue.prepare");
            dbPrepper = new SQLitePrep(databaseName, CATALOGUE_ADDRESS);
            dbPrepper.OnFileCopied += ReadBooksMetadata;
            querierDB = new StoryManagerQuerier(databaseName);
            copy = dbPrepper.CopyDatabase();
        }
        catch (Exception e)
        {
            Fatal(e, "catalogue", "Error #FF");
            yield break;
        }
        yield return new WaitUntil(() => copy.IsCompleted || catalogueFailed);
        if (catalogueFailed) { Stop("catalogue"); yield break; }
        if (copy.IsFaulted)
        {
            // A copy that failed outright (not a missing asset, which has its own popup) must not leave the reader waiting.
            Fatal(copy.Exception!.InnerException ?? copy.Exception, "catalogue", "Error #FF");
            yield break;
        }
        if (!copy.IsCompletedSuccessfully) { Stop("catalogue"); yield break; }

        progressBar += 5;
        try
        {
            faults.ThrowIfInjected("preload.start");
            assetsPreLoad = new AssetsPreLoad(key => MainThreadTasks.Guard(() =>
            {
                faults.ThrowIfInjected("preload.downloadSize");
                return StorageManager.GetDownloadSize(key);
            }));
            assetsPreLoad.CompletionEvent += AssetsPreLoadFinished;
            assetsPreLoad.preloadAssets();
            progressBar += 5;
            faults.ThrowIfInjected("time.initialise");
            TimeManager.Initialise();
            faults.ThrowIfInjected("review.create");
            AppReviewManager.GetInstance();
        }
        catch (Exception e)
        {
            Fatal(e, "preload", "Error #28");
            yield break;
        }

        progressBar += 5;
        StartRoutine(MessagingManager.Init(0));
        yield return new WaitUntil(() => MessagingManager.InitialisationComplete);
        progressBar += 15;

        AdsConsent.RequestConsentInfo();
        yield return new WaitUntil(() => AdsConsent.IsConsentInfoUpToDate);
        if (AdsConsent.CanStartAdsAtStartup)
        {
            var ads = MainThreadTasks.Guard(AdsConsent.StartAds);
            yield return new WaitUntil(() => ads.IsCompleted);
            if (!ads.IsCompletedSuccessfully || !ads.Completed())
                Popup(PopupManager.BROWSING_MODE_ONLY, "Error #26", BROWSING_ERROR_MESSAGE, "Continue", "Exit Game");
            if (AdsConsent.AllowsAnalytics) AnalyticsManager.AllowAnalyticsTracking();
        }

        progressBar += 5;
        hasFinishedAllTasks = true;
        MainThreadDispatcher.Enqueue(WaitBeforeChangeScene());
    }

    /// <summary>Clears the downloaded bundles once each time remote configuration raises its number.</summary>
    public static bool CheckCacheGeneration()
    {
        // Narrowed to float because the preference is stored as one. Compared as a double, a
        // remote 1.3 would stay above its stored float 1.29999995 and the cache would be cleared
        // at every start.
        float remote = (float)RConfigManager.GetDouble(REDOWNLOAD_KEY);
        float stored = Preferences.GetFloat(REDOWNLOAD_KEY, 0);
        // With 0 stored and 2 remote the cache is cleared and 2 kept; the next start finds 2 < 2
        // false and leaves it alone. Lowering the remote number does nothing.
        if (!(stored < remote)) return false;
        // Written before the clearing, so a clear that throws is reported and not tried again
        // until the number rises.
        Preferences.SetFloat(REDOWNLOAD_KEY, remote);
        try { RemoteAssets.System.ClearCache(); }
        catch (Exception e) { CrashReportManager.LogException(e); }
        return true;
    }

    /// <summary>
    /// Off the main thread the addition is queued, as two threads doing += on the counter could
    /// lose one. Once the engine is disposed it is dropped.
    /// </summary>
    public void AddToProgress(int add)
    {
        if (Environment.CurrentManagedThreadId == mainThread) progressBar += add;
        else if (!engine.IsDisposed) engine.Dispatcher.Enqueue(() => progressBar += add);
    }

    public void ReadBooksMetadata(byte[] bytes)
    {
        if (dbPrepper != null) dbPrepper.OnFileCopied -= ReadBooksMetadata;
        try
        {
            var codes = CategoriesCodes.FromJson(ConfigObject("categories_codes"));
            var colours = Colours.FromJson(ConfigObject("palette_codes"));
            var blocks = MainSceneBooksBlockData.FromJson(ConfigObject("blocks_codes"));
            var querier = querierDB ?? throw new InvalidOperationException("no catalogue reader");
            var books = querier.GetMainSceneStoriesMetadata(Array.Empty<int>());
            var tabs = querier.GetCustomTabMetadata();
            AddToProgress(10);
            // GameAssets is filled before the flag goes up, because the flag is one of the
            // conditions that let the home scene load.
            GameAssets.SetInstance(querier, codes, blocks, books, tabs, colours);
            hasReadBooksMetadataFinished = true;
        }
        catch (Exception e)
        {
            // An unreadable catalogue or code table would otherwise hold the loading screen for ever.
            catalogueFailed = true;
            // Posted because the handler need not be on the main thread. The flag above is set
            // directly, so the sequence stops waiting without depending on this call.
            ShellThread.Post(() => Fatal(e, "catalogue", "Error #FF"));
        }
    }

    /// <summary>
    /// A missing table throws, which ReadBooksMetadata turns into a catalogue failure instead of
    /// going on without it.
    /// </summary>
    private static string ConfigObject(string key) =>
        RConfigManager.GetJObject(key)?.ToJsonString() ?? throw new InvalidDataException($"remote configuration '{key}' is missing");

    /// <summary>
    /// With false the flag stays down, and WaitBeforeChangeScene keeps waiting.
    /// </summary>
    public void AssetsPreLoadFinished(bool completed)
    {
        if (assetsPreLoad != null) assetsPreLoad.CompletionEvent -= AssetsPreLoadFinished;
        hasPreloadRemoteAssetsFinished = completed;
    }

    // ---- the loading screen ----

    /// <summary>One frame of the approach: towards the counter's mark by at most 0.007, never past it.</summary>
    public static float ApproachStep(float fill, int copy)
    {
        float target = copy / 100f;
        float d = target - fill;
        // At fill 0.50 and mark 60, d is 0.10 and r 0.07, a step of 0.007. At fill 0.598 r comes
        // to 3.5 and is cut to 1, landing on 0.60. When d is zero the division gives infinity,
        // also cut to 1, and the bar stays put.
        float r = 0.7f / (d * 100f);
        r = Math.Clamp(r, 0.001f, 2f);
        r = Math.Clamp(r, 0f, 1f);
        return Math.Clamp(fill + d * r, 0f, 1f);
    }

    /// <summary>
    /// One frame of the completion: half the way to the counter's mark, at most full; within a
    /// fifth of a percent of full (under a pixel of the bar) it is full.
    /// </summary>
    public static float CompletionStep(float fill, int counter)
    {
        float next = Math.Clamp(fill + (counter / 100f - fill) * 0.5f, 0f, 1f);
        return next >= 0.998f ? 1f : next;
    }

    /// <summary>Every step of the start-up has ended: the sequence, the catalogue read and the preload.</summary>
    public bool StartUpWorkDone => hasFinishedAllTasks && hasReadBooksMetadataFinished && hasPreloadRemoteAssetsFinished;

    public IEnumerator LoadingScene()
    {
        int first = Time.FrameCount;
        phrases = ReadPhrases(phrasesJSON);
        float time = 0, flagTime = 0;
        while (progressBar < 100)
        {
            int copy = progressBar;
            barImage.FillAmount = ApproachStep(barImage.FillAmount, copy);
            time += Time.UnscaledDeltaTime;
            if (time > flagTime)
            {
                flagTime = PHRASE_SECONDS;
                time = 0;
                phrasesTMP.Text = phrases.GetNewPhrase();
            }
            yield return WaitForEndOfFrame.Instance;
            // Past 94 the bar completes at 0.85, or at once when the start-up's work is all done: a
            // warm start downloads no bundle, so its counter rests at 95 with nothing left to wait for.
            if (copy > 94 && (barImage.FillAmount >= 0.85f || StartUpWorkDone)) progressBar = 100;
        }
        BarFullAtFrame = Time.FrameCount - first;
        while (barImage.FillAmount < 1f)
        {
            barImage.FillAmount = CompletionStep(barImage.FillAmount, progressBar);
            yield return WaitForEndOfFrame.Instance;
        }
        progressBar = 101;
    }

    private static Phrases ReadPhrases(string json)
    {
        try { return Phrases.FromJson(json); }
        catch (Exception e)
        {
            CrashReportManager.LogException(e);
            return new Phrases();
        }
    }

    public IEnumerator WaitBeforeChangeScene()
    {
        yield return new WaitUntil(() => progressBar > 100 && hasFinishedAllTasks && hasReadBooksMetadataFinished && hasPreloadRemoteAssetsFinished);
        HomeRequestedAfter = DateTime.Now - ProcessStart();
        Log.Info($"GameInitManager > home scene requested | {HomeRequestedAfter.TotalMilliseconds:0} ms after process start, counter {progressBar}, {Time.FrameCount} frames");
        GameSceneManager.Instance?.LoadScene(GameSceneManager.HOME_SCENE);
    }

    /// <summary>Frames the approach phase took (diagnostics).</summary>
    public int BarFullAtFrame { get; private set; }

    /// <summary>Process start to the home scene being asked for (zero until then).</summary>
    private static readonly Scoped<TimeSpan> homeRequestedAfter = new();
    public static TimeSpan HomeRequestedAfter { get => homeRequestedAfter.Value; private set => homeRequestedAfter.Value = value; }

    private static DateTime ProcessStart()
    {
        // If the start time cannot be read, the current time stands in and the measured span comes
        // out near zero.
        try { return Process.GetCurrentProcess().StartTime; }
        catch (Exception) { return DateTime.Now; }
    }

    // ---- failures ----

    private void Fatal(Exception e, string step, string title)
    {
        CrashReportManager.LogException(e);
        Stop(step);
        // a fault of the disk or a file names the file, not the network
        string file = step == "catalogue" ? Path.Combine(DataFolder.Path(), databaseName) : AppSettings.Current.DataDir;
        Popup(PopupManager.CLOSE_APP_TYPE, title, LocalFaults.Message(file, e) ?? DATA_ERROR_MESSAGE, "Exit");
    }

    private void Stop(string step)
    {
        // The first step is the one kept: a catalogue failure can arrive here twice, from the
        // sequence and from the posted Fatal.
        if (StoppedAt == "") StoppedAt = step;
        Log.Info("GameInitManager > stopped | " + step);
    }

    private static void Popup(int kind, params string[] texts) => Popups.Open(kind, texts);
}

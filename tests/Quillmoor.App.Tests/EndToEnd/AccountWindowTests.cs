/*
 * Drives the account screens in a real window, from an anonymous reader through sign-in to
 * sign-out or deletion. Computer prepares a data folder with a palette and a ready account, and
 * the app then runs on that folder with its time and connectivity checks pointed at local servers.
 * The scripts are put together from OpenAccount and SignInFromPanel, in that order, since the
 * second expects the Account panel to be open. Results are read from dumps and stored preferences,
 * and Keep copies the screenshots to a temporary folder.
 */
using System.Globalization;
using Quillmoor.Accounts;
using Quillmoor.App.Tests.Services;
using Quillmoor.Backend;
using Quillmoor.Engine;
using Quillmoor.Persistence;
using Quillmoor.Platform;

namespace Quillmoor.App.Tests.EndToEnd;

/// <summary>The account screens in the real window: the Account panel, sign-in from it, deletion through the typed-word card.</summary>
[Collection(WindowLane.D)]
public class AccountWindowTests : IDisposable
{
    /// <summary>
    /// Computer creates the account with this pair and SignInFromPanel types it by default, so both
    /// follow a change here.
    /// </summary>
    public const string Email = "reader@example.org", Password = "Secret-pass-42";
    private readonly LocalNtpServer ntp = LocalNtpServer.At(DateTime.UtcNow);
    /// <summary>
    /// The title must contain the marker that Local passes as connectivity.marker.
    /// </summary>
    private readonly LocalPage page = new(200, "<html><head><title>Example Domain</title></head></html>");

    public void Dispose()
    {
        ntp.Dispose();
        page.Dispose();
    }

    private string[] Local() => new[]
    {
        "--set", "ntp.hosts=" + ntp.Host, "--set", "connectivity.page=" + page.Url, "--set", "connectivity.marker=Example Domain",
    };

    /// <summary>A fresh computer in a palette, its embedded backend holding the reader's game-services account.</summary>
    private static string Computer(string palette)
    {
        string data = AppProcess.NewFolder("quillmoor-e2e-acc-");
        var store = new PreferencesStore(Path.Combine(data, "preferences.json"));
        // Written with the invariant culture so that the stored number does not depend on the
        // machine's settings.
        store.SetString(Quillmoor.Services.AppReviewManager.REVIEW_TIMER_KEY, long.MaxValue.ToString(CultureInfo.InvariantCulture));
        store.SetString(Quillmoor.Catalogue.GameAssets.KEY_COLOR_STYLE, palette);
        // Opens the backend in the folder the app will use and closes it again before the app
        // starts, so the account is already on disk. Remote config is not watched for this short
        // visit.
        using (var b = EmbeddedBackend.Open(new BackendOptions { Folder = Path.Combine(data, BackendPlatform.FolderName), WatchRemoteConfig = false }))
            b.GameServices.CreateAccountAsync(Email, Password).GetAwaiter().GetResult();
        // Microsoft.Data.Sqlite keeps pooled connections open after they are disposed, which can
        // hold the database file. Clearing the pools lets it go before the app's process opens it.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        return data;
    }

    /// <summary>Home → menu → Account panel.</summary>
    public const string OpenAccount = """
        wait-for "Featured" 40
        wait 1
        key S
        wait 0.6
        tap-text Account
        wait 0.8
        """;

    /// <summary>
    /// Typing starts without a tap, so the prompt must open with the email field in focus. Tab then
    /// moves to the password and Enter submits.
    /// </summary>
    public static string SignInFromPanel(string email = Email, string password = Password) => $"""
        tap-text "{AccountPanels.SIGN_IN}"
        wait-for "{SignInPrompt.TITLE}" 20
        type {email}
        key Tab
        type {password}
        key Enter
        """;

    /// <summary>
    /// Each palette gets its own computer, as the run ends by deactivating the account.
    /// </summary>
    [Theory]
    [InlineData("PALE")]
    [InlineData("DARK")]
    [InlineData("SEPIA")]
    public void The_account_panel_and_popups_for_both_kinds_of_reader(string palette)
    {
        string data = Computer(palette);
        // Raw strings have no line break at their end, so the pieces are joined with one. Without
        // it, the last wait of one piece and the first command of the next would fall on the same
        // line.
        var r = AppProcess.Run(OpenAccount + "\n" + $"""
            screenshot anonymous.png
            dump anonymous.json
            tap-text "{AccountPanels.DELETE_ENTRY}"
            wait-for "{DeactivationManager.ANON_TITLE}" 10
            wait 0.6
            screenshot anonymous-delete.png
            tap-text Close
            wait 0.8
            """ + "\n" + SignInFromPanel() + "\n" + $"""
            wait-for "{UserLoginManager.LOGGED_IN_TEXT}" 30
            wait 1
            screenshot signed-in.png
            dump signed-in.json
            tap-text "{AccountPanels.DELETE_ENTRY}"
            wait-for "{AccountPanels.DELETE_PROMPT}" 10
            wait 0.6
            screenshot delete-card.png
            dump delete-card.json
            type DELETE
            wait 0.3
            screenshot delete-armed.png
            dump delete-armed.json
            key Enter
            wait-for "{DeactivationManager.GOODBYE_TITLE}" 20
            wait 0.6
            screenshot goodbye.png
            quit
            """, Local(), TimeSpan.FromSeconds(150), data);
        Assert.True(r.ExitCode == 0, r.ToString());

        var anon = Dump.Load(r.File("anonymous.json"));
        Assert.NotNull(anon.WithText("without an account"));
        Assert.Null(anon.WithText(AccountPanels.SIGN_OUT));
        var signedIn = Dump.Load(r.File("signed-in.json"));
        Assert.NotNull(signedIn.WithText("Signed in as " + Email));
        Assert.NotNull(signedIn.WithText(AccountPanels.SIGN_OUT));
        Assert.Null(signedIn.WithText("without an account"));
        Assert.True(signedIn.AtPath("SignInRow/SignInButton/Text") == null, "the sign-in button shows to a signed-in reader");
        // The label's opacity tells whether the button is armed: below 0.6 before the word is
        // typed, above 0.9 after DELETE.
        Assert.True(Dump.Load(r.File("delete-card.json")).AtPath("Buttons/DeleteButton/Text")!.Opacity < 0.6f, "the delete button is armed before the word");
        Assert.True(Dump.Load(r.File("delete-armed.json")).AtPath("Buttons/DeleteButton/Text")!.Opacity > 0.9f, "the typed word did not arm the button");
        Keep(r, palette, "anonymous", "anonymous-delete", "signed-in", "delete-card", "delete-armed", "goodbye");

        // deactivated: the next start is anonymous, and signing in with the account is refused
        var again = AppProcess.Run(OpenAccount + "\n" + SignInFromPanel() + "\n" + """
            wait-for "Account deactivated!" 30
            wait 0.6
            screenshot deactivated.png
            quit
            """, Local(), TimeSpan.FromSeconds(120), data);
        // This second run used the same data folder, so the deactivation had to outlast the first
        // process.
        Assert.True(again.ExitCode == 0, again.ToString());
        Keep(again, palette, "deactivated");
    }

    [Fact]
    public void Signing_out_goes_on_anonymously_with_the_keyboard_alone()
    {
        // OpenAccount reaches the panel with a key and a tap; from there the script uses keys
        // alone. Its blank first line ends OpenAccount's last command.
        string data = Computer("PALE");
        // Tab moves the focus over the panel's buttons, Enter presses the one in focus
        var r = AppProcess.Run(OpenAccount + $"""

            key Tab
            key Enter
            wait-for "{SignInPrompt.TITLE}" 20
            type {Email}
            key Tab
            type {Password}
            key Enter
            wait-for "{UserLoginManager.LOGGED_IN_TEXT}" 30
            wait 1
            key Tab
            wait 0.2
            screenshot focus.png
            key Enter
            wait-for "without an account" 30
            wait 1
            screenshot after.png
            dump after.json
            quit
            """, Local(), TimeSpan.FromSeconds(120), data);
        Assert.True(r.ExitCode == 0, r.ToString());
        Keep(r, "pale", "focus", "after");
        Assert.Null(Dump.Load(r.File("after.json")).WithText(AccountPanels.SIGN_OUT));
        // Read from disk after the app has quit, so the return to the anonymous provider must have
        // been saved and not just shown.
        Assert.Equal(AnonProvider.PROVIDER_NAME, new PreferencesStore(Path.Combine(data, "preferences.json")).GetString(AuthManager.PROVIDER_PREF_KEY));
    }

    /// <summary>Keeps the screenshots where a person can look at them after the run.</summary>
    internal static void Keep(AppResult r, string palette, params string[] names)
    {
        // The folder is the same for each run, and newer pictures replace older ones. The palette
        // in the name, as in dark-goodbye.png, keeps the three theory cases apart.
        string dir = Path.Combine(Path.GetTempPath(), "quillmoor-account-screens");
        Directory.CreateDirectory(dir);
        foreach (var n in names)
        {
            // A picture with three colours or fewer is taken as blank and fails the test before it
            // is copied.
            Assert.True(Screenshot.Inspect(r.File(n + ".png")).Colours > 3, n + " is blank");
            File.Copy(r.File(n + ".png"), Path.Combine(dir, $"{palette.ToLowerInvariant()}-{n}.png"), overwrite: true);
        }
    }
}

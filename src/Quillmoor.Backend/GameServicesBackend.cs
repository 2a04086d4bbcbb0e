using System.Security.Cryptography;
using System.Text;

namespace Quillmoor.Backend;

/// <summary>A signed-in reader account on one device: the session token the device remembers, the player and the e-mail address.</summary>
public sealed record PlayerSession(string Token, string PlayerId, string Email)
{
    // The token is a secret: never printed.
    public override string ToString() => $"session of {PlayerId}";
}

/// <summary>A saved game's metadata. Version 0 is a saved game that was never written (no bytes).</summary>
public sealed record SavedGameRecord(string Name, long PlayedMs, long Version, long ModifiedMs, long Size);

/// <summary>
/// The platform game services as the backend keeps them: reader accounts (e-mail and password),
/// sessions remembered by devices, one-time server authorisation codes and each account's saved games.
/// Every call after sign-in names the session by its token.
/// </summary>
public interface ISavedGames
{
    Task<PlayerSession> CreateAccountAsync(string email, string password);
    Task<PlayerSession> SignInAsync(string email, string password);
    /// <summary>The session behind a remembered token; faults with <see cref="BackendErrorCode.SessionExpired"/> when it has ended.</summary>
    Task<PlayerSession> ResumeSessionAsync(string token);
    /// <summary>A fresh one-time code the backend exchanges for a game-services credential.</summary>
    Task<string> IssueServerAuthCodeAsync(string token);
    Task SignOutAsync(string token);

    /// <summary>The saved game's metadata; a name never written gives version 0 and nothing is stored.</summary>
    Task<SavedGameRecord> OpenSavedGameAsync(string token, string name);
    /// <summary>
    /// Writes the bytes and the total played time over the version opened (<paramref name="baseVersion"/>).
    /// When another device committed since, the version with the longest played time is kept. Answers the stored metadata.
    /// </summary>
    Task<SavedGameRecord> CommitSavedGameAsync(string token, string name, long baseVersion, long playedMs, byte[] data);
    /// <summary>The stored bytes; empty for a saved game never written.</summary>
    Task<byte[]> ReadSavedGameAsync(string token, string name);
    Task DeleteSavedGameAsync(string token, string name);
    /// <summary>Every saved game of the account, in the order they were first written.</summary>
    Task<IReadOnlyList<SavedGameRecord>> ListSavedGamesAsync(string token);
}

/// <summary>
/// The embedded game services over the backend's store. Passwords are kept only as salted
/// PBKDF2-SHA256 hashes; session tokens and codes only as SHA-256 hashes.
/// </summary>
public sealed class GameServicesBackend : ISavedGames
{
    public const int PASSWORD_ITERATIONS = 600_000;
    public const int MIN_PASSWORD_LENGTH = 8;
    public const int MAX_PASSWORD_LENGTH = 1024;
    public const int MAX_SAVED_GAME_BYTES = 3 * 1024 * 1024;
    public const int SALT_BYTES = 16, HASH_BYTES = 32;

    /// <summary>How long a remembered session lasts without being used.</summary>
    public static readonly TimeSpan SessionLifetime = TimeSpan.FromDays(30);

    private readonly EmbeddedBackend backend;

    internal GameServicesBackend(EmbeddedBackend backend) => this.backend = backend;

    private BackendStore Store => backend.Store;

    internal static void CreateSchema(BackendStore store)
    {
        store.Execute("""
            CREATE TABLE IF NOT EXISTS players(player_id TEXT PRIMARY KEY, email TEXT NOT NULL UNIQUE,
              pw_hash BLOB NOT NULL, pw_salt BLOB NOT NULL, pw_iterations INTEGER NOT NULL, created_ms INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS player_sessions(token_hash TEXT PRIMARY KEY, player_id TEXT NOT NULL, expires_ms INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS saved_games(player_id TEXT NOT NULL, name TEXT NOT NULL, seq INTEGER NOT NULL,
              played_ms INTEGER NOT NULL, version INTEGER NOT NULL, modified_ms INTEGER NOT NULL, data BLOB NOT NULL,
              PRIMARY KEY(player_id, name));
            """);
        if (!store.HasColumn("auth_codes", "expires_ms")) store.Execute("ALTER TABLE auth_codes ADD COLUMN expires_ms INTEGER");
    }

    /// <summary>The form every e-mail address is kept and compared in.</summary>
    public static string NormaliseEmail(string? email) => (email ?? "").Trim().ToLowerInvariant();

    /// <summary>Why an e-mail address or password cannot make an account; null when they can.</summary>
    public static string? CheckNewAccount(string email, string password)
    {
        email = NormaliseEmail(email);
        int at = email.IndexOf('@');
        if (at <= 0 || at != email.LastIndexOf('@') || at == email.Length - 1 || email.Length > 254 || email.Any(char.IsWhiteSpace))
            return "Enter a valid e-mail address.";
        if (password.Length < MIN_PASSWORD_LENGTH) return $"The password needs at least {MIN_PASSWORD_LENGTH} characters.";
        if (password.Length > MAX_PASSWORD_LENGTH) return "The password is too long.";
        return null;
    }

    public Task<PlayerSession> CreateAccountAsync(string email, string password) => backend.Op.Run("gameservices.createAccount", () =>
    {
        if (CheckNewAccount(email, password) is { } why) throw new BackendException(BackendErrorCode.InvalidArgument, why);
        email = NormaliseEmail(email);
        byte[] salt = RandomNumberGenerator.GetBytes(SALT_BYTES);
        byte[] hash = Hash(password, salt, PASSWORD_ITERATIONS);
        string player = EmbeddedBackend.NewId(24);
        int added = Store.Execute("""
            INSERT INTO players(player_id, email, pw_hash, pw_salt, pw_iterations, created_ms) VALUES($p, $e, $h, $s, $i, $t)
            ON CONFLICT(email) DO NOTHING
            """, ("$p", player), ("$e", email), ("$h", hash), ("$s", salt), ("$i", PASSWORD_ITERATIONS), ("$t", backend.NowMs));
        if (added != 1) throw new BackendException(BackendErrorCode.AccountExists, "An account with this e-mail address exists already.");
        return NewSession(player, email);
    });

    public Task<PlayerSession> SignInAsync(string email, string password) => backend.Op.Run("gameservices.signIn", () =>
    {
        email = NormaliseEmail(email);
        var row = Store.Query("SELECT player_id, pw_hash, pw_salt, pw_iterations FROM players WHERE email=$e",
            r => (Player: r.GetString(0), Hash: (byte[])r[1], Salt: (byte[])r[2], Iterations: r.GetInt32(3)), ("$e", email)).FirstOrDefault();
        // An unknown address costs as much as a wrong password, so timing does not tell which accounts exist.
        byte[] tried = Hash(password.Length > MAX_PASSWORD_LENGTH ? "" : password, row.Salt ?? new byte[SALT_BYTES], row.Player == null ? PASSWORD_ITERATIONS : row.Iterations);
        if (row.Player == null || password.Length > MAX_PASSWORD_LENGTH || !CryptographicOperations.FixedTimeEquals(tried, row.Hash))
            throw new BackendException(BackendErrorCode.WrongPassword, "The e-mail address or the password is wrong.");
        return NewSession(row.Player, email);
    });

    public Task<PlayerSession> ResumeSessionAsync(string token) => backend.Op.Run("gameservices.resume", () =>
    {
        var (player, email) = Session(token);
        return new PlayerSession(token, player, email);
    });

    public Task<string> IssueServerAuthCodeAsync(string token) => backend.Op.Run("gameservices.serverAuthCode", () =>
    {
        var (player, email) = Session(token);
        return backend.Auth.IssueServerAuthCode(player, email);
    });

    public Task SignOutAsync(string token) => backend.Op.Run("gameservices.signOut", () =>
    {
        Store.Execute("DELETE FROM player_sessions WHERE token_hash=$h", ("$h", Sha(token)));
    });

    public Task<SavedGameRecord> OpenSavedGameAsync(string token, string name) => backend.Op.Run("gameservices.open", () =>
    {
        var (player, _) = Session(token);
        return Record(player, CheckName(name));
    });

    public Task<SavedGameRecord> CommitSavedGameAsync(string token, string name, long baseVersion, long playedMs, byte[] data) =>
        backend.Op.Run("gameservices.commit", () =>
        {
            var (player, _) = Session(token);
            CheckName(name);
            if (data.Length > MAX_SAVED_GAME_BYTES) throw new BackendException(BackendErrorCode.InvalidArgument, "The saved game is too large.");
            // One statement: the write lands whole or not at all, and a stale base loses to a longer played time.
            Store.Execute("""
                INSERT INTO saved_games(player_id, name, seq, played_ms, version, modified_ms, data)
                VALUES($p, $n, (SELECT coalesce(max(seq), 0) + 1 FROM saved_games WHERE player_id=$p), $t, 1, $m, $d)
                ON CONFLICT(player_id, name) DO UPDATE SET played_ms=excluded.played_ms, version=saved_games.version + 1,
                  modified_ms=excluded.modified_ms, data=excluded.data
                WHERE saved_games.version=$base OR excluded.played_ms > saved_games.played_ms
                """, ("$p", player), ("$n", name), ("$t", Math.Max(0, playedMs)), ("$m", backend.NowMs), ("$d", data), ("$base", baseVersion));
            return Record(player, name);
        });

    public Task<byte[]> ReadSavedGameAsync(string token, string name) => backend.Op.Run("gameservices.read", () =>
    {
        var (player, _) = Session(token);
        return Store.Scalar("SELECT data FROM saved_games WHERE player_id=$p AND name=$n", ("$p", player), ("$n", CheckName(name))) as byte[]
            ?? Array.Empty<byte>();
    });

    public Task DeleteSavedGameAsync(string token, string name) => backend.Op.Run("gameservices.delete", () =>
    {
        var (player, _) = Session(token);
        Store.Execute("DELETE FROM saved_games WHERE player_id=$p AND name=$n", ("$p", player), ("$n", CheckName(name)));
    });

    public Task<IReadOnlyList<SavedGameRecord>> ListSavedGamesAsync(string token) => backend.Op.Run<IReadOnlyList<SavedGameRecord>>("gameservices.list", () =>
    {
        var (player, _) = Session(token);
        return Store.Query("SELECT name, played_ms, version, modified_ms, length(data) FROM saved_games WHERE player_id=$p ORDER BY seq",
            r => new SavedGameRecord(r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4)), ("$p", player));
    });

    /// <summary>The player id of the account with that e-mail address, or null (administration and tests).</summary>
    public string? FindPlayer(string email) =>
        Store.Scalar("SELECT player_id FROM players WHERE email=$e", ("$e", NormaliseEmail(email))) as string;

    /// <summary>Ends every session of the account (a password change or a stolen device).</summary>
    public void EndSessions(string playerId) =>
        Store.Execute("DELETE FROM player_sessions WHERE player_id=$p", ("$p", playerId));

    private SavedGameRecord Record(string player, string name) =>
        Store.Query("SELECT name, played_ms, version, modified_ms, length(data) FROM saved_games WHERE player_id=$p AND name=$n",
            r => new SavedGameRecord(r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4)), ("$p", player), ("$n", name))
            .FirstOrDefault() ?? new SavedGameRecord(name, 0, 0, 0, 0);

    private PlayerSession NewSession(string player, string email)
    {
        string token = EmbeddedBackend.NewId(48);
        Store.Execute("INSERT INTO player_sessions(token_hash, player_id, expires_ms) VALUES($h, $p, $x)",
            ("$h", Sha(token)), ("$p", player), ("$x", backend.NowMs + (long)SessionLifetime.TotalMilliseconds));
        return new PlayerSession(token, player, email);
    }

    // A session in use is kept alive for another lifetime.
    private (string Player, string Email) Session(string token)
    {
        if (string.IsNullOrEmpty(token)) throw Expired();
        string h = Sha(token);
        long now = backend.NowMs;
        int alive = Store.Execute("UPDATE player_sessions SET expires_ms=$x WHERE token_hash=$h AND expires_ms > $now",
            ("$x", now + (long)SessionLifetime.TotalMilliseconds), ("$h", h), ("$now", now));
        if (alive != 1) throw Expired();
        return Store.Query("SELECT p.player_id, p.email FROM player_sessions s JOIN players p ON p.player_id = s.player_id WHERE s.token_hash=$h",
            r => (r.GetString(0), r.GetString(1)), ("$h", h)).FirstOrDefault() is { Item1: not null } row ? row : throw Expired();
    }

    private static BackendException Expired() => new(BackendErrorCode.SessionExpired, "The session has ended; sign in again.");

    /// <summary>A saved game's name as given; anything else is refused.</summary>
    public static string CheckName(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 100 || name.Any(char.IsControl))
            throw new BackendException(BackendErrorCode.InvalidArgument, "A saved game needs a name of 1 to 100 characters.");
        return name;
    }

    /// <summary>The stored form of a password.</summary>
    public static byte[] Hash(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HASH_BYTES);

    private static string Sha(string text) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
}

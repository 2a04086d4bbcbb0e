using System.Security.Cryptography;

namespace Quillmoor.Backend;

/// <summary>Cloud messaging: the installation's registration token, stable across runs.</summary>
public sealed class Messaging : IMessaging
{
    private readonly EmbeddedBackend backend;

    internal Messaging(EmbeddedBackend backend) => this.backend = backend;

    /// <summary>Register for a token automatically when messaging starts (kept across runs).</summary>
    public bool TokenRegistrationOnInitEnabled
    {
        get => backend.IsUsable && backend.Store.GetKv("messaging", "auto_init") == "1";
        set
        {
            backend.Faults.ThrowIfInjected("messaging.autoInit");
            backend.Store.SetKv("messaging", "auto_init", value ? "1" : "0");
        }
    }

    public Task<string> GetTokenAsync() => backend.Op.Run("messaging.getToken", () =>
        backend.InstallationValue("messaging_token", () =>
            EmbeddedBackend.NewId(22) + ":" + Convert.ToBase64String(RandomNumberGenerator.GetBytes(48)).TrimEnd('=').Replace('+', '-').Replace('/', '_')));
}

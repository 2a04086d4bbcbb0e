using Quillmoor.Backend;

namespace Quillmoor.Accounts;

public enum CredentialStatusCode
{
    InitialStatus = 0,
    CancelledStatus = 1,
    FaultedStatus = 2,
    SuccessStatus = 3,
}

/// <summary>A failed platform sign-in.</summary>
public sealed class AuthException : Exception
{
    public AuthException(string message) : base(message) { }
}

/// <summary>A sign-in provider; owned by <see cref="AuthManager.AuthProvider"/> and replaced, never shared.</summary>
public abstract class ProviderAuth
{
    public CredentialStatusCode credStatusCode;

    public abstract string GetProviderName();
    public abstract Task<BackendUser> LogIntoProviderWithBackend(bool useQuick);
    public abstract Task<BackendCredential> GetCredentialsToLink();
    public abstract void SignOut();
}

/*
 * Requests the configured page and decides from its status code and the first characters of its
 * body whether the expected marker came back. DoPing runs the blocking check and stores its
 * outcome for the two getters, while PingThis can be called alone and stores nothing. Failures of
 * any kind count as false.
 */
using Quillmoor.Platform;

namespace Quillmoor.Services;

/// <summary>
/// Fetches the start of the connectivity page and looks for its marker. Settings:
/// "connectivity.page" (an https address) and "connectivity.marker", chosen together so that the
/// page's first 80 characters hold the marker.
/// </summary>
public static class PingTester
{
    public const string DEFAULT_PAGE = "https://example.com/";
    public const string DEFAULT_MARKER = "Example Domain";
    private const int READ_LENGTH = 80;

    private static readonly Scoped<bool> status = new();
    private static readonly Scoped<bool> isDone = new();

    public static bool GetStatus() => status.Value;
    public static bool GetIsDone() => isDone.Value;

    public static void DoPing()
    {
        // The result goes in before the done flag, so a caller that waits for the flag finds a
        // result stored.
        status.Value = PingThis();
        isDone.Value = true;
    }

    public static bool PingThis()
    {
        try
        {
            var settings = AppSettings.Current;
            string page = settings.Get("connectivity.page", DEFAULT_PAGE);
            string marker = settings.Get("connectivity.marker", DEFAULT_MARKER);
            using var request = new HttpRequestMessage(HttpMethod.Get, page);
            // Returns once the headers are in, so the body is read only as far as the buffer
            // needs.
            using var response = Network.Http.Send(request, HttpCompletionOption.ResponseHeadersRead);
            int code = (int)response.StatusCode;
            if (code < 200 || code > 298) return false;
            var buffer = new char[READ_LENGTH];
            using (var reader = new StreamReader(response.Content.ReadAsStream()))
                reader.Read(buffer, 0, READ_LENGTH);
            string text = new(buffer);
            // Every string contains the empty string, so an empty marker is turned down
            // explicitly.
            return text.Length > 0 && marker.Length > 0 && text.Contains(marker, StringComparison.Ordinal);
        }
        catch (Exception)
        {
            return false;
        }
    }
}

using System.Diagnostics;

namespace Quillmoor.Engine.Services;

/// <summary>
/// Opens web addresses in the desktop's browser. Only absolute http and https addresses pass;
/// the opener is started directly with the address as its single argument, never through a shell.
/// </summary>
public static class SystemBrowser
{
    /// <summary>The opener program (xdg-open on Linux, open on macOS).</summary>
    public static string Opener { get; set; } = OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>How long an opener that has started is watched for a failure.</summary>
    public static readonly TimeSpan WatchFor = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Raised (on a worker thread) with the address when an opener that started ends with a
    /// failure: there is no browser behind it. Handlers bring it to the main thread themselves.
    /// </summary>
    public static event Action<string>? Failed;

    /// <summary>Starts the process; tests replace it to see what would run.</summary>
    public static Func<ProcessStartInfo, bool> Launch { get; set; } = psi =>
    {
        var p = Process.Start(psi);
        if (p == null) return false;
        string address = psi.ArgumentList.Count > 0 ? psi.ArgumentList[^1] : "";
        _ = Task.Run(async () =>
        {
            using (p)
            using (var cts = new CancellationTokenSource(WatchFor))
            {
                try
                {
                    await p.WaitForExitAsync(cts.Token).ConfigureAwait(false);
                    if (p.ExitCode != 0)
                    {
                        Log.Warning($"SystemBrowser > Opener failed | {address} exit {p.ExitCode}");
                        Failed?.Invoke(address);
                    }
                }
                catch (OperationCanceledException) { }   // still running: a browser took it
            }
        });
        return true;
    };

    /// <summary>Addresses opened so far (newest last); the automation dump reads them.</summary>
    public static List<string> Opened { get; } = new();

    public static bool IsAllowed(string? address, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(address) || address.Length > 4096) return false;
        if (address.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }

    /// <summary>Opens the address; refuses (and logs) anything but http/https.</summary>
    public static bool Open(string? address)
    {
        if (!IsAllowed(address, out var uri))
        {
            Log.Warning($"SystemBrowser > Refused | {Sanitise(address)}");
            return false;
        }
        return Start(uri!);
    }

    /// <summary>Opens a page that ships with the app or its library: an existing local .html file, by full path.</summary>
    public static bool OpenFile(string? fullPath)
    {
        if (string.IsNullOrEmpty(fullPath) || !Path.IsPathFullyQualified(fullPath)
            || !fullPath.EndsWith(".html", StringComparison.OrdinalIgnoreCase) || !File.Exists(fullPath))
        {
            Log.Warning($"SystemBrowser > Refused | {Sanitise(fullPath)}");
            return false;
        }
        return Start(new Uri(fullPath));
    }

    private static bool Start(Uri uri)
    {
        var psi = new ProcessStartInfo { FileName = Opener, UseShellExecute = false };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            bool ok = Launch(psi);
            if (ok) Opened.Add(uri.AbsoluteUri);
            Log.Info($"SystemBrowser > Open | {uri.AbsoluteUri}");
            return ok;
        }
        catch (Exception ex)
        {
            Log.Warning($"SystemBrowser > Failed | {uri.AbsoluteUri} {ex.Message}");
            return false;
        }
    }

    private static string Sanitise(string? s)
    {
        if (s == null) return "(null)";
        var clean = new string(s.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return clean.Length > 200 ? clean[..200] + "…" : clean;
    }
}

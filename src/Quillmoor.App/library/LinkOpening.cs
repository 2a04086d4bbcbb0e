using System.Collections.Concurrent;
using Quillmoor.Engine;
using Quillmoor.Engine.Services;
using Quillmoor.Engine.Text;
using Quillmoor.Engine.Ui;
using Quillmoor.Platform;

namespace Quillmoor.Library;

/// <summary>
/// Opens links so that none fails silently: when no browser can be opened (no opener, or one that
/// gives up), a popup shows the address with a "Copy link" control. A link's caller is told it was
/// opened only once the opener has started, and told again if the opener gave up afterwards.
/// </summary>
public static class LinkOpening
{
    public const string TITLE = "Open this link in a browser";
    public const string MESSAGE = "No browser could be opened from here. Copy the address and paste it into one.";
    public const string COPY = "Copy link", CLOSE = "Close";
    public const string COPIED = "Link copied", NOT_COPIED = "The link could not be copied";
    public const int SORT_ORDER = 60;

    // addresses whose opener is still being watched: where to show the popup, and what to undo
    private static readonly Scoped<ConcurrentDictionary<string, (DispatchQueue Main, Action? Undo)>> watched = new(() => new ConcurrentDictionary<string, (DispatchQueue Main, Action? Undo)>());
    private static readonly Scoped<bool> subscribed = new();

    /// <summary>The popup on screen, if any (one at a time).</summary>
    private static readonly Scoped<ScreenObject?> shown = new();
    public static ScreenObject? Shown { get => shown.Value; private set => shown.Value = value; }

    /// <summary>
    /// Opens a web address or a library page. True when the opener started (then <paramref name="opened"/>
    /// ran; <paramref name="undo"/> runs if it gives up later); false when it could not, and the popup shows.
    /// An address that is refused (not http or https, or no page of the library) is only logged.
    /// </summary>
    public static bool Open(string? address, Action? opened = null, Action? undo = null)
    {
        string? shown = Resolved(address);
        if (shown == null) { LibraryPages.Open(address); return false; }   // refused: logged there
        if (!subscribed.Value) { SystemBrowser.Failed += GaveUp; subscribed.Value = true; }
        watched.Value[shown] = (ScreenEngine.Current.Dispatcher, undo);
        if (LibraryPages.Open(address))
        {
            opened?.Invoke();
            return true;
        }
        watched.Value.TryRemove(shown, out _);
        ShowPopup(shown);
        return false;
    }

    /// <summary>The address as the opener gets it (a library page as its file address), or null when it is refused.</summary>
    public static string? Resolved(string? address)
    {
        if (address != null && address.StartsWith(LibraryPages.SCHEME, StringComparison.Ordinal))
            return LibraryPages.Resolve(address, AppSettings.Current.ContentDir) is { } path && File.Exists(path) ? new Uri(path).AbsoluteUri : null;
        return SystemBrowser.IsAllowed(address, out var uri) ? uri!.AbsoluteUri : null;
    }

    private static void GaveUp(string address)
    {
        if (!watched.Value.TryRemove(address, out var w)) return;
        w.Main.Enqueue(() =>
        {
            w.Undo?.Invoke();
            ShowPopup(address);
        });
    }

    /// <summary>The popup with the address, its copy control and a way out.</summary>
    public static void ShowPopup(string address)
    {
        if (Shown is { IsDestroyed: false }) Shown.Destroy();
        var root = UiBuild.Canvas("LinkPopupCanvas", SORT_ORDER);
        Shown = root;
        var dim = UiBuild.Panel(root, "LinkPopup", Colour.Black.WithAlpha(0.55f));
        dim.Transform.Stretch();
        var card = LibraryLook.Panel(dim.ScreenObject, "Card", LibraryLook.Background, 32);
        CentredCard.On(card.ScreenObject, 900, 640);
        var title = LibraryLook.Text(card.ScreenObject, "Title", TITLE, 46, LibraryLook.Ink, bold: true, align: TextAlign.Center);
        title.Transform.Place(50, 44, 800, 64);
        var message = LibraryLook.Text(card.ScreenObject, "Message", MESSAGE, 34, LibraryLook.InkSoft, align: TextAlign.Center);
        message.Transform.Place(50, 124, 800, 100);
        var box = LibraryLook.Panel(card.ScreenObject, "AddressBox", LibraryLook.Card, 18);
        box.Transform.Place(50, 244, 800, 200);
        var text = LibraryLook.Text(box.ScreenObject, "Address", address.Replace("<", "<\u200B"), 32, LibraryLook.Ink, align: TextAlign.Center);
        text.VerticalAlignment = VerticalAlign.Middle;
        text.Transform.Stretch(24, 12, 24, 12);
        void Close() { if (!root.IsDestroyed) root.Destroy(); }
        var close = LibraryLook.Button(card.ScreenObject, "Close", CLOSE, Close, LibraryLook.Card, LibraryLook.Ink, 38);
        close.Transform.Place(50, 484, 380, 110);
        var copy = LibraryLook.Button(card.ScreenObject, "Copy", COPY, () =>
            ToastQueue.Shared.Show(Clipboard.Set(address) ? COPIED : NOT_COPIED, ToastQueue.LENGTH_SHORT), LibraryLook.Accent, LibraryLook.OnAccent, 38);
        copy.Transform.Place(470, 484, 380, 110);
        Focusable.Exclude(dim.ScreenObject);
        BackKey.Add(dim.ScreenObject, 80, () => { Close(); return true; });
        FocusLayer.For(ScreenEngine.Current).PreferStart(copy, () => copy.ScreenObject);
    }
}

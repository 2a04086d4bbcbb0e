namespace Quillmoor.Backend;

/// <summary>A realtime connection's online switch: sends made while offline wait, and go out in order when it is online again.</summary>
internal sealed class OnlineQueue
{
    private readonly object gate = new();
    private bool online = true;
    private readonly List<Action> waiting = new();

    public bool IsOnline { get { lock (gate) return online; } }

    public void GoOnline()
    {
        List<Action> run;
        lock (gate)
        {
            online = true;
            run = new List<Action>(waiting);
            waiting.Clear();
        }
        foreach (var a in run) a();
    }

    public void GoOffline()
    {
        lock (gate) online = false;
    }

    /// <summary>Runs <paramref name="send"/> now, or holds it until the connection goes online.</summary>
    public void RunOrHold(Action send)
    {
        lock (gate)
        {
            if (!online) { waiting.Add(send); return; }
        }
        send();
    }
}

using Quillmoor.Engine;

namespace Quillmoor.Engine.Tests.Core;

/// <summary>A component that records its call-backs into a shared journal.</summary>
public sealed class Probe : Component
{
    public List<string> Journal { get; set; } = new();
    public string Id { get; set; } = "p";
    public Action<Probe>? OnUpdate;

    private void Note(string what) => Journal.Add($"{Id}.{what}");
    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

/// <summary>A bare component to start routines on.</summary>
public sealed class Host : Component { }

public static class TestHosts
{
    /// <summary>A headless host with empty scenes 0..3 registered and scene 0 loaded.</summary>
    public static HeadlessHost Booted()
    {
        var h = new HeadlessHost();
        for (int i = 0; i < 4; i++) h.Scene(i, "Scene" + i, _ => { });
        h.Boot(0);
        return h;
    }

    public static T Attach<T>(string name = "obj") where T : Component, new() => new ScreenObject(name).AddComponent<T>();
}

using Funfair.Engine;

namespace Funfair.Engine.Tests;

/// <summary>Writes every callback it receives into a shared journal as "name:Callback".</summary>
sealed class Recorder : Component
{
    public List<string> Journal = [];
    public Action<Recorder>? OnUpdate;

    void Note(string what) => Journal.Add($"{Name}:{what}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

static class RecorderExtensions
{
    /// <summary>Adds a recorder that writes into <paramref name="journal"/> from its very first callback.</summary>
    public static Recorder AddRecorder(this GameObject go, List<string> journal)
    {
        var r = new Recorder { Journal = journal };
        return go.AddComponent(r);
    }
}

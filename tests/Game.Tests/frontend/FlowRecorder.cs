using Funfair.Engine;
using NorvaneInteractive.SceneBuilders;
using NorvaneInteractive.Wendra;

namespace Funfair.Game.Tests.Frontend;

/// <summary>Stands in for the flow's scenes with empty ones and records which were opened; puts the real ones back after.</summary>
public sealed class FlowRecorder : IDisposable
{
    public List<string> Opened { get; } = [];

    public FlowRecorder()
    {
        foreach (var name in Enum.GetNames<Scenes>())
            SceneManager.Register(name, () => Opened.Add(name));
    }

    public void Dispose() => GameScenes.RegisterAll();
}

using System.Numerics;
using Funfair.Engine;
using Funfair.Game.Tests.Kit;
using Funfair.Kits.FirstPerson;
using NorvaneInteractive.SceneBuilders;
using NorvaneInteractive.Wendra;

namespace Funfair.Game.Tests.MiniGames;

/// <summary>The real game-play scene in the headless host, with the steps a player takes: enter a level, aim, click, wait.</summary>
public sealed class PlayWorld : IDisposable
{
    public KitWorld Kit { get; }
    public HeadlessHost Host => Kit.Host;

    public PlayWorld(int savedLevel = 2)
    {
        Kit = new KitWorld();
        GameScenes.RegisterAll();
        // A returning player by default: the park's first-visit tutorial stays out of the way.
        if (savedLevel > 1) WriteSave(savedLevel);
    }

    void WriteSave(int level)
    {
        GameManager.Instance.InitializeGame();
        SaveData.Instance!.Level = level;
        Wendra_SaveSystem.SaveProgress();
    }

    public Wendra_GameController Controller => GameManager.Instance.GC!;
    public GameM Game => GameM.Instance!;
    public LevelManager Field => GameObject.FindFirstObjectByType<LevelManager>()!;
    public FirstPersonController Walker => GameObject.FindFirstObjectByType<FirstPersonController>()!;
    public WeaponManager Weapons => Walker.GetComponent<WeaponManager>()!;

    /// <summary>Loads the game-play scene straight into level <paramref name="level"/>, as "--level N" does.</summary>
    public void Enter(int level)
    {
        GameManager.Instance.CurrentLevel = level;
        // The pointer rests mid-window, where a click into the captured view happens.
        Host.MoveMouse(Centre);
        Host.Step();
        Host.LoadScene(GameScenes.GamePlay, frames: 3);
    }

    /// <summary>Turns the walker's view to look at <paramref name="point"/>.</summary>
    public void LookAt(Vector3 point)
    {
        var eye = Walker.View!.Position;
        var d = point - eye;
        var yaw = MathF.Atan2(-d.X, -d.Z) * 180f / MathF.PI;
        var pitch = MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * 180f / MathF.PI;
        Walker.SetLook(yaw, pitch);
    }

    /// <summary>A left click in the captured view: the walker's own mouse button path.</summary>
    public void ClickToFire()
    {
        Assert.True(Input.CursorLocked, "the view should hold the pointer");
        Host.PointerDown(Centre);
        Host.PointerUp();
    }

    public static readonly Vector2 Centre = new(640, 360);

    /// <summary>A popped balloon has left play: gone, or switched off (unseen, unhittable) and no longer tagged as a balloon.</summary>
    public static bool OutOfPlay(GameObject balloon) =>
        balloon.IsDestroyed || (!balloon.ActiveInHierarchy && !balloon.CompareTag(LevelManager.BalloonTag));

    public void Seconds(float seconds) => Host.StepSeconds(seconds);

    public string ActiveScene => SceneManager.ActiveScene.Name;

    public bool RunUntilScene(string name, int frames = 900) => Host.RunUntil(() => ActiveScene == name, frames);

    public void Dispose() => Kit.Dispose();
}

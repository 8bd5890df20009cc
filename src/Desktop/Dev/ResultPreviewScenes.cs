using Funfair.Engine;
using NorvaneInteractive.SceneBuilders;
using NorvaneInteractive.Wendra;

namespace Funfair.Desktop.Dev;

/// <summary>
/// A round that ends a second after it starts, for looking at the result windows in a scripted run:
/// <c>--scene ResultPreview</c> (balloon pop with two stars and a new best) and
/// <c>--scene SurvivalResultPreview</c> (the survival window) and <c>--scene TourResultPreview</c> (the park tour's
/// window). Nothing is saved that a real round would not save.
/// </summary>
public static class ResultPreviewScenes
{
    public const string Result = "ResultPreview";
    public const string Survival = "SurvivalResultPreview";
    public const string Tour = "TourResultPreview";

    public static void Register()
    {
        SceneManager.Register(Result, () => Build(GameMode.LevelMode));
        SceneManager.Register(Survival, () => Build(GameMode.SurvivalMode));
        SceneManager.Register(Tour, () => Build(GameMode.LevelMode, park: true));
    }

    static void Build(GameMode mode, bool park = false)
    {
        var manager = GameManager.Instance;
        manager.SessionStartScene = Scenes.MainMenu;
        manager.CurrentGameMode = mode;
        manager.CurrentLevel = park ? 1 : BalloonPopGame.Game.Level;
        GamePlayScene.Build();
        new GameObject("Preview").AddComponent<EndSoon>().Park = park;
    }

    sealed class EndSoon : Component
    {
        public bool Park;
        bool done;

        protected override void Update()
        {
            var controller = GameManager.Instance.GC;
            var game = GameM.Instance;
            if (done || controller == null || game == null) return;
            if (Park)
            {
                done = true;
                // The cards' last press ends the tour; here the cards are put away and the tour ends at once.
                GameObject.Find("Tutorial")?.SetActive(false);
                GameManager.Instance.ObjectiveComplete();
                return;
            }
            if (controller.LevelTime <= 0) return;
            done = true;
            for (int i = 0; i < 26; i++) game.AddBalloonPopScore(i % 7);
            controller.LevelTime = 1;
        }
    }
}

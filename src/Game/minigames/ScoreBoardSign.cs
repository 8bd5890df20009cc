using Funfair.Engine;
using NorvaneInteractive.Content;

namespace NorvaneInteractive.Wendra;

/// <summary>The park's best-score board: paints each mini-game's best-score text onto its line.</summary>
public class ScoreBoardSign : Component
{
    public GameM? Source;
    public MeshRenderer[] Lines = [];

    bool painted;

    // After every Start has run, so the texts hold the stored scores.
    protected override void Update()
    {
        if (painted || Source == null) return;
        painted = true;
        Paint();
    }

    public void Paint()
    {
        if (Lines.Length == 0 || Source == null) return;
        const float aspect = 2.3f / 0.32f;
        Lines[0].Texture = SignPainter.Paint("BEST SCORES", Palette.Sunflower, Palette.Ink, Palette.Grape, aspect);
        foreach (var game in MiniGames.All)
        {
            if (game.BestSlot + 1 >= Lines.Length) continue;
            var value = game.BestText(Source)?.Value ?? "0";
            Lines[game.BestSlot + 1].Texture = SignPainter.Paint($"{game.BoardName}  {value}", Palette.Cream, Palette.Ink, Palette.Cream, aspect);
        }
    }
}

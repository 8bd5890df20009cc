using Funfair.Engine;
using NorvaneInteractive.Content;

namespace NorvaneInteractive.Wendra;

/// <summary>The park's best-score board: paints the mini-game component's four best-score texts onto its lines.</summary>
public class ScoreBoardSign : Component
{
    public GameM? Source;
    public MeshRenderer[] Lines = [];

    static readonly string[] Names = ["BALLOON POP", "BEAVERS", "ARCHERY", "GALLERY"];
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
        Text?[] values = [Source.BalloonText, Source.WackText, Source.ArcText, Source.ShootText];
        for (int i = 0; i < 4 && i + 1 < Lines.Length; i++)
        {
            var value = values[i]?.Value ?? "0";
            Lines[i + 1].Texture = SignPainter.Paint($"{Names[i]}  {value}", Palette.Cream, Palette.Ink, Palette.Cream, aspect);
        }
    }
}

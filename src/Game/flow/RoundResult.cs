using System.Globalization;
using Funfair.Engine;

namespace NorvaneInteractive.Wendra;

/// <summary>One line of what a round paid: what for, and how many coins.</summary>
public readonly record struct RewardLine(string Label, int Coins);

/// <summary>How a round went, as the result window shows it.</summary>
public sealed class RoundResult
{
    public const int CoinsPerStar = 10;
    public const int FinaleCoins = 100;

    public int Score;
    /// <summary>The best before this round; <see cref="NewBest"/> when the round beat it.</summary>
    public int OldBest;
    public bool NewBest;
    public int Stars;
    /// <summary>Shots or taps of the round that scored nothing; each takes <see cref="MissCost"/> off the score the stars go by.</summary>
    public int Misses;
    public int MissCost;
    /// <summary>The score the next star needs, with this round's misses; -1 when every star is won.</summary>
    public int NextStarAt = -1;
    /// <summary>The round that won the last of the four booths for the first time.</summary>
    public bool Finale;
    public readonly List<RewardLine> Lines = [];

    public int Coins
    {
        get
        {
            long sum = 0;
            foreach (var line in Lines) sum += line.Coins;
            return (int)Math.Clamp(sum, 0, int.MaxValue);
        }
    }

    /// <summary>Stars won by <paramref name="score"/> against ascending thresholds, and what the next needs.</summary>
    public static (int Stars, int NextAt) StarsFor(int score, IReadOnlyList<int> thresholds)
    {
        int stars = 0;
        while (stars < thresholds.Count && score >= thresholds[stars]) stars++;
        return (stars, stars < thresholds.Count ? thresholds[stars] : -1);
    }

    /// <summary>
    /// Stars won by <paramref name="score"/> less <paramref name="missCost"/> for each miss, so firing
    /// blind never earns them; what the next needs is given as a score, with those misses.
    /// </summary>
    public static (int Stars, int NextAt) StarsFor(int score, int misses, int missCost, IReadOnlyList<int> thresholds)
    {
        var penalty = (int)Math.Min((long)Math.Max(0, misses) * Math.Max(0, missCost), int.MaxValue / 2);
        var (stars, next) = StarsFor(score - penalty, thresholds);
        return (stars, next < 0 ? -1 : next + penalty);
    }

    /// <summary>What the result window says under the stars.</summary>
    public string NextStarText()
    {
        if (NextStarAt < 0) return "All three stars!";
        var next = $"Next star at {ResultPanel.Number(NextStarAt)} points";
        if (Misses <= 0 || MissCost <= 0) return next;
        var cost = ResultPanel.Number((int)Math.Min((long)Misses * MissCost, int.MaxValue));
        return Misses == 1 ? $"{next} (1 miss cost {cost})" : $"{next} ({ResultPanel.Number(Misses)} misses cost {cost})";
    }
}

/// <summary>
/// The figures of a result window: score, best (with "New best!" and the old figure when it fell),
/// the stars and what the next one needs, one row per reward line and the coins in all. Rows past
/// the ones built are summed into the last.
/// </summary>
public class ResultPanel : Component
{
    public Text? Score;
    public Text? Best;
    public Text? NewBest;
    public Image?[] Stars = [];
    public Text? NextStar;
    public Text?[] LineLabels = [];
    public Text?[] LineCoins = [];
    public Text? Coins;
    public Text? Finale;

    public static readonly Color StarOn = new(1f, 0.80f, 0.16f);
    public static readonly Color StarOff = new(1f, 1f, 1f, 0.18f);

    public void Show(RoundResult round)
    {
        Set(Score, Number(round.Score));
        Set(Best, Number(round.NewBest ? round.Score : round.OldBest));
        if (NewBest != null)
        {
            NewBest.GameObject.SetActive(round.NewBest);
            NewBest.Value = round.NewBest ? $"New best! {Number(round.OldBest)} → {Number(round.Score)}" : "";
        }
        for (int i = 0; i < Stars.Length; i++)
            if (Stars[i] != null) Stars[i]!.Color = i < round.Stars ? StarOn : StarOff;
        Set(NextStar, round.NextStarText());
        var rows = Math.Min(LineLabels.Length, LineCoins.Length);
        for (int i = 0; i < rows; i++)
        {
            var shown = i < round.Lines.Count;
            var label = shown ? round.Lines[i].Label : "";
            var coins = 0L;
            if (shown)
            {
                coins = round.Lines[i].Coins;
                if (i == rows - 1)
                {
                    for (int j = i + 1; j < round.Lines.Count; j++) coins += round.Lines[j].Coins;
                    if (round.Lines.Count > rows) label = "Other rewards";
                }
            }
            LineLabels[i]?.GameObject.SetActive(shown);
            LineCoins[i]?.GameObject.SetActive(shown);
            Set(LineLabels[i], label);
            Set(LineCoins[i], "+" + Number((int)Math.Min(coins, int.MaxValue)));
        }
        Set(Coins, Number(round.Coins));
        if (Finale != null) Finale.GameObject.SetActive(round.Finale);
    }

    internal static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    static void Set(Text? text, string value)
    {
        if (text != null) text.Value = value;
    }
}

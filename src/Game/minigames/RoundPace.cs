namespace NorvaneInteractive.Wendra;

/// <summary>How far the running round has gone, for targets that quicken as it goes.</summary>
public static class RoundPace
{
    /// <summary>0 as the round starts, 1 when its clock runs out; 0 outside a timed round.</summary>
    public static float Progress
    {
        get
        {
            var controller = GameManager.Instance.GC;
            if (controller?.CurrentLevelData is not { EnableTimer: true } level) return 0f;
            var total = level.Minutes * 60 + level.Seconds;
            return total <= 0 ? 0f : Math.Clamp(1f - controller.LevelTime / (float)total, 0f, 1f);
        }
    }
}

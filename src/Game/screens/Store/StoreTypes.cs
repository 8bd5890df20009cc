namespace NorvaneInteractive.Wendra;

/// <summary>What a price or a reward is counted in.</summary>
public enum CurrencyTypes { Coins = 0, Other = 1 }

/// <summary>How a player character is obtained.</summary>
public enum ItemPurchaseTypes { None = 0, LevelBased = 1, VirtualItem = 2 }

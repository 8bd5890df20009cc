namespace NorvaneInteractive.Wendra;

/// <summary>The scenes of the flow; a value's name is its scene's name.</summary>
public enum Scenes { SplashScreen = 0, LoadingScreen = 1, MainMenu = 2, LevelSelection = 3, PlayerSelection = 4, GamePlay = 5 }

public enum GameMode { LevelMode = 0, SurvivalMode = 1 }

public enum GameState { None = 0, GamePaused = 1, GameResumed = 2, GameWin = 3, GameLoose = 4 }

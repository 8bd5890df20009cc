using System.Collections;
using System.Globalization;
using Funfair.Engine;
using Funfair.Kits.FirstPerson;
using NorvaneInteractive.Shared;

namespace NorvaneInteractive.Wendra;

/// <summary>The level controller's outcome: win or loss once per scene, the rewards, the unlock and the end-of-level windows and ads.</summary>
public partial class Wendra_GameController
{
    public virtual void CheckLevelStatus(int ReasonIndex)
    {
        var manager = GameManager.Instance;
        var level = PlayedLevelData;
        var lost = manager.CurrentGameState == GameState.GameLoose;
        // A loss completes no objective.
        if (!lost && CompletedObjectives != TotalObjectives)
        {
            if (level != null && CompletedObjectives >= 0 && CompletedObjectives < level.Objectives.Length)
                level.Objectives[CompletedObjectives]?.OnObjectiveComplete?.Invoke();
            CompletedObjectives++;
        }
        if (lost)
        {
            if (!TryEndLevel()) return;
            if (EnableReason) SetGameOverReason(ReasonIndex);
            StopMusic();
            SceneFlow.Play(SoundType.LevelFailed);
            StartCoroutine(EndOfLevel(won: false));
            return;
        }
        if (manager.Objectives >= 1)
        {
            RemainingObjectives = manager.Objectives;
            if (level != null && level.Objectives.Length > 0) ActivateObjective();
            else SharedUtils.ShowWarning_Wendra(NoObjectivesMessage);
            return;
        }
        if (manager.Objectives < 0) return;

        RemainingObjectives = 0;
        if (!TryEndLevel()) return;
        // Survival shows no objective markers: its record's objectives only count down.
        if (level != null && level.Objectives.Length > 0) { if (!IsSurvival) ActivateObjective(); }
        else SharedUtils.ShowWarning_Wendra(NoObjectivesMessage);
        if (level != null && level.EnableRewards) GiveRewards();
        StopMusic();
        SceneFlow.Play(SoundType.LevelComplete);
        StartCoroutine(EndOfLevel(won: true));
    }

    bool TryEndLevel()
    {
        if (levelEnded)
        {
            SharedUtils.ShowMessage_Wendra("The level has already ended; the report changes nothing !");
            return false;
        }
        levelEnded = true;
        // A booth pad stepped on during the park tour must not change what Replay and Next mean.
        if (!IsSurvival) GameManager.Instance.CurrentLevel = currentLevel;
        if (Interface.PauseButton != null) Interface.PauseButton.Interactable = false;
        // The result windows want the pointer; the game takes no more input.
        HoldPlayer(true);
        var field = GameObject.FindFirstObjectByType<LevelManager>();
        if (field != null) field.isWhachActive = false;
        return true;
    }

    bool heldWalker, heldWeapons, relockOnResume;

    // Frees the pointer and stops the character's own input; Release gives back what was taken.
    void HoldPlayer(bool hold)
    {
        var walker = MainPlayer?.GetComponent<FirstPersonController>();
        var weapons = MainPlayer?.GetComponent<WeaponManager>();
        if (hold)
        {
            heldWalker = walker is { InputEnabled: true };
            heldWeapons = weapons is { FireInputEnabled: true };
            // A walker with its own input had the pointer captured (an Esc may already have freed it this frame).
            relockOnResume = heldWalker;
            if (walker != null) walker.InputEnabled = false;
            if (weapons != null) weapons.FireInputEnabled = false;
            Input.CursorLocked = false;
            return;
        }
        if (walker != null && heldWalker) walker.InputEnabled = true;
        if (weapons != null && heldWeapons) weapons.FireInputEnabled = true;
        if (relockOnResume) Input.CursorLocked = true;
        heldWalker = heldWeapons = relockOnResume = false;
    }

    static void StopMusic()
    {
        if (GameManager.Instance.IsSFXControllerAvailable()) Wendra_SFXController.Instance!.StopMusicLoop();
    }

    void SetGameOverReason(int reasonIndex)
    {
        if (reasonIndex >= 0 && reasonIndex < Reasons.Length && Reasons[reasonIndex] != null)
        {
            if (Interface.ReasonIcon != null) Interface.ReasonIcon.Texture = Reasons[reasonIndex].Icon;
            if (Interface.ReasonText != null) Interface.ReasonText.Value = Reasons[reasonIndex].Reason;
            Interface.ReasonPanel?.SetActive(true);
        }
        else Log.Error($"Game over reason for index {reasonIndex} does not exist !");
    }

    public void LevelStatusVerified() => StartCoroutine(EndOfLevel(GameManager.Instance.CurrentGameState != GameState.GameLoose));

    IEnumerator EndOfLevel(bool won)
    {
        CancelInvoke();
        AdPacing.NoteRoundCompleted();
        // Survival ends on its own window with one ad; the level window's ad would stack under it.
        var survival = IsSurvival;
        if (won)
        {
            UpdateLevel();
            yield return new WaitForSeconds(GameWinDelay);
            if (!survival) ShowResult(Interface.LevelComplete);
            ReportRound(RoundReport.Win);
            yield return new WaitForSeconds(1f);
            if (!survival) ShowPlacement(levelWinPlacement, LevelWinPlacement);
        }
        else
        {
            yield return new WaitForSeconds(GameLooseDelay);
            Interface.LevelFailed?.SetActive(!survival);
            ReportRound(RoundReport.Fail);
            yield return new WaitForSeconds(1f);
            if (!survival) ShowPlacement(levelFailPlacement, LevelFailedPlacement);
        }
        if (!survival)
        {
            Interface.RewardsPanel?.SetActive(CurrentLevelData is { EnableRewards: true } && GameManager.Instance.CurrentGameState != GameState.GameLoose);
            yield return new WaitForSeconds(0.5f);
        }
        else
        {
            ShowResult(Interface.GameComplete);
            Interface.LevelComplete?.SetActive(false);
            yield return new WaitForSeconds(1f);
            ShowPlacement(levelWinPlacement, LevelWinPlacement);
            Interface.RewardsPanel?.SetActive(SurvivalLevel.EnableRewards);
            yield return new WaitForSeconds(0.5f);
        }
        Time.TimeScale = WendraSettings.Instance.PauseTimeScale;
    }

    void ShowResult(GameObject? window)
    {
        if (window == null) return;
        window.SetActive(true);
        resultShown = true;
        shownPanel = window.GetComponent<ResultPanel>();
        // Its coins figure is the round's total, every reward line included.
        shownPanel?.Show(Round);
    }

    static void ShowPlacement(AdPlacements? placement, PlacementNames name)
    {
        if (placement != null) AdsManager.ShowAds(placement);
        else PlacementWarning(name);
    }

    static void PlacementWarning(PlacementNames name) =>
        SharedUtils.ShowWarning_Wendra($"Placement not defined for {name} in WendraSettings !");

    void GiveRewards()
    {
        var level = PlayedLevelData!;
        if (level.LevelRewards.Length == 0)
        {
            Log.Error(NoRewardsError);
            return;
        }
        for (int i = 0; i < level.LevelRewards.Length; i++)
        {
            var amount = CalculateRewardAmount(i);
            Rewardamount = amount;
            // A missing text still books the reward.
            var text = i < Interface.RewardsText.Length ? Interface.RewardsText[i] : null;
            if (text != null) text.Value = amount.ToString(CultureInfo.InvariantCulture);
            var type = level.LevelRewards[i]?.RewardType ?? CurrencyTypes.Coins;
            SaveRewards(type, amount);
            SharedUtils.ShowMessage_Wendra($"Reward # {i}-> {amount} {type}");
            if (type == CurrencyTypes.Coins) Round.Lines.Add(new RewardLine(IsSurvival ? "Survival reward" : "Booth reward", amount));
        }
        // On top of the time reward: coins for how well the round went.
        if (Round.Stars > 0) AddRewardLine(Round.Stars == 1 ? "1 star" : $"{Round.Stars} stars", Round.Stars * RoundResult.CoinsPerStar);
        if (Round.Finale) AddRewardLine("All four booths!", RoundResult.FinaleCoins);
        // The streak pays in coins, never in points, so best scores stay comparable.
        if (RoundFeel.Current is { BonusCoins: > 0 } feel)
            AddRewardLine($"Streak bonus (best {feel.BestStreak.ToString(CultureInfo.InvariantCulture)} in a row)", feel.BonusCoins);
        StoreEffects.AddRewardLines(this);
    }

    /// <summary>
    /// Books <paramref name="coins"/> as one more line of the round's rewards, shown on the result
    /// window (a streak bonus, say), at once also when the window is already up.
    /// </summary>
    public void AddRewardLine(string label, int coins)
    {
        if (coins <= 0) return;
        SaveRewards(CurrencyTypes.Coins, coins);
        Round.Lines.Add(new RewardLine(label, coins));
        // Past the end's own save, a line is saved (and shown, once the window is up) by itself.
        if (levelEnded) Wendra_SaveSystem.SaveProgress();
        if (resultShown) shownPanel?.Show(Round);
    }

    bool resultShown;
    ResultPanel? shownPanel;

    public int CalculateRewardAmount(int index)
    {
        var level = PlayedLevelData;
        if (level == null || index < 0 || index >= level.LevelRewards.Length) return reward;
        var total = level.Minutes * 60 + level.Seconds;
        TimePerct = total == 0 ? 0f : LevelTime * 100f / total;
        var p = (int)TimePerct;
        foreach (var info in level.LevelRewards[index]?.RewardConditions ?? [])
        {
            if (info == null) continue;
            if (info.MinMaxTime.X <= p && p <= info.MinMaxTime.Y) reward = info.RewardAmount;
        }
        // An amount below 0 pays nothing rather than taking coins away.
        return Math.Max(0, reward);
    }

    void SaveRewards(CurrencyTypes rewardType, int rewardAmount)
    {
        if (rewardType != CurrencyTypes.Coins || SaveData.Instance == null || rewardAmount <= 0) return;
        var coins = SaveData.Instance.Coins;
        // Saturate instead of wrapping round to a negative balance.
        SaveData.Instance.Coins = coins > int.MaxValue - rewardAmount ? int.MaxValue : coins + rewardAmount;
        CoinsEarned = CoinsEarned > int.MaxValue - rewardAmount ? int.MaxValue : CoinsEarned + rewardAmount;
    }

    /// <summary>
    /// A won level unlocks the next when it was the highest unlocked one or past it (a booth in the park
    /// can be played before its level is unlocked), never past the playable levels; survival unlocks nothing.
    /// </summary>
    void UpdateLevel()
    {
        var save = SaveData.Instance;
        if (save == null) return;
        if (!IsSurvival && currentLevel >= save.Level && save.Level < PlayableLevels)
            save.Level = Math.Min(currentLevel + 1, PlayableLevels);
        Wendra_SaveSystem.SaveProgress();
    }

    static void ButtonPressedSFX() => SceneFlow.Play(SoundType.ButtonPressed);
}

using System.Collections;
using Funfair.Engine;

namespace NorvaneInteractive.Wendra;

/// <summary>
/// Walks a first-time player through the interface one instruction at a time: a dimming overlay,
/// the element the instruction is about lifted above it, a button to go on. Dismissing the last
/// instruction completes the level's objective; it does so only in its own level, whatever booth pad
/// the player stands on.
/// </summary>
public class GameTutorial : Component
{
    [Serializable]
    public class Tutorial
    {
        public int QueueID;
        public GameObject? Instruction;
        public Transform? TargetObject;
        public Transform? ParentCache;
    }

    public float InstructionDelay = 1f;
    public float TimeScale = WendraSettings.GetDefaultTimeScale();
    public List<Tutorial> Instructions = [];
    public GameObject? TutorialPanel;
    public int count;
    public WaitForSeconds? Delay;

    /// <summary>The level whose objective the tutorial may complete (the park); 0 allows any.</summary>
    public int OwnLevel = 1;

    readonly Action queueInstruction;

    public GameTutorial() => queueInstruction = QueueInstruction;

    protected override void Start()
    {
        InitializeTutorial();
        QueueInstruction();
    }

    void InitializeTutorial()
    {
        TutorialPanel?.SetActive(false);
        Delay = new WaitForSeconds(InstructionDelay);
        foreach (var tutorial in Instructions)
        {
            if (tutorial?.Instruction == null) continue;
            var button = tutorial.Instruction.GetComponentInChildren<Button>(includeInactive: true);
            button?.OnClick.AddListener(queueInstruction);
            tutorial.Instruction.SetActive(false);
            tutorial.ParentCache = tutorial.TargetObject?.Parent;
        }
    }

    public void QueueInstruction()
    {
        Time.TimeScale = WendraSettings.GetDefaultTimeScale();
        ResetParents();
        TutorialPanel?.SetActive(false);
        if (count == Instructions.Count)
        {
            var manager = GameManager.Instance;
            // The level the scene plays, not the one a booth pad has just picked for the next round:
            // a player who stepped onto a pad before the last card still finishes the tour.
            var level = manager.GC is { IsDestroyed: false } controller ? controller.currentLevel : manager.CurrentLevel;
            if (OwnLevel != 0 && level != OwnLevel)
            {
                Log.Warning($"The tutorial of level {OwnLevel} does not complete level {level}'s objective.");
                return;
            }
            manager.ObjectiveComplete();
            return;
        }
        count++;
        StartCoroutine(ShowNextInstruction());
    }

    IEnumerator ShowNextInstruction()
    {
        yield return Delay;
        TutorialPanel?.SetActive(true);
        Time.TimeScale = TimeScale;
        foreach (var tutorial in Instructions)
        {
            if (tutorial?.Instruction == null) continue;
            var current = tutorial.QueueID == count;
            tutorial.Instruction.SetActive(current);
            if (current && tutorial.TargetObject != null && TutorialPanel != null)
                tutorial.TargetObject.SetParent(TutorialPanel.Transform, true);
        }
    }

    void ResetParents()
    {
        foreach (var tutorial in Instructions)
        {
            if (tutorial?.TargetObject == null || tutorial.ParentCache == null) continue;
            if (tutorial.TargetObject.Parent != tutorial.ParentCache) tutorial.TargetObject.SetParent(tutorial.ParentCache, true);
        }
    }

    public void SpecifyIndex()
    {
        for (int i = 0; i < Instructions.Count; i++) Instructions[i].QueueID = i + 1;
    }
}

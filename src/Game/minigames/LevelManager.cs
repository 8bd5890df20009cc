using System.Collections;
using System.Globalization;
using System.Numerics;
using Funfair.Engine;
using Funfair.Kits.Touch;

namespace NorvaneInteractive.Wendra;

/// <summary>
/// The scene's target field: keeps the balloon wall filled, raises the beavers and swings the hammer
/// where the player taps, and turns the rides and the shooting wheel every frame.
/// </summary>
public class LevelManager : Component
{
    public const string BalloonTag = "Balloon";
    public const string BeaverTag = "Beaver";
    public const string PlayParameter = "Play";
    public const int SlotCapacity = 22;
    public const int BalloonColours = 7;
    public static readonly Vector3 BeaverUp = Vector3.Zero;
    public static readonly Vector3 BeaverDown = new(0f, -0.5f, 0f);

    public Transform? shootingWheel;
    public Transform? rotatingBullseye;
    public Transform? swingRide;
    public Transform? teaCupRide;
    public Transform? Swing;
    public Transform? Swing2;
    public ObjectTemplate? balloonTemplate;
    public int numOfBalloons = 7;
    public Transform?[] balloonPos = [];
    public Color[] balloonMat = [];
    public int[] isOccupied = [];
    public GameObject? temp;
    public Camera? MainCam;
    public GameObject? hammer;
    public GameObject?[] beaver = [];
    public Transform?[] hammerPos = [];
    public int lastHit = 10;
    public bool isWhachActive;
    public int time = 60;
    public int tempRandom;
    public int randomPos;

    /// <summary>Seeded per scene so a run can be replayed; tests may set their own.</summary>
    public Random Random = new();

    readonly List<int> freeSlots = new(SlotCapacity);
    // Popped balloons, out of play, for the next refill to use again.
    readonly Stack<GameObject> spareBalloons = new(SlotCapacity);
    static readonly string[] slotNames = [.. Enumerable.Range(0, SlotCapacity).Select(i => i.ToString(CultureInfo.InvariantCulture))];
    /// <summary>What a popped balloon is called while it waits: no slot number, so nothing finds it by its slot.</summary>
    public const string SpareBalloonName = "Balloon";
    readonly WaitForSeconds waitOne = new(1f);
    readonly WaitForSeconds waitTwo = new(2f);
    readonly WaitForSeconds waitBeaver = new(0.33f);
    readonly WaitForSeconds waitHit = new(0.2f);

    /// <summary>The slots the wall really has: the count, the spawn points and the slot table all bound it.</summary>
    public int SlotCount => Math.Min(Math.Min(numOfBalloons, balloonPos.Length), SlotCapacity);

    protected override void Start()
    {
        isOccupied = new int[SlotCapacity];
        if (numOfBalloons != balloonPos.Length)
            Log.Error($"LevelManager: {numOfBalloons} balloons but {balloonPos.Length} spawn points; using {SlotCount} !");
        for (int i = 0; i < SlotCount; i++) SpawnBalloon(i);
    }

    protected override void Update()
    {
        TapTest();
        var dt = Time.DeltaTime;
        Turn(shootingWheel, Vector3.UnitY, 80f * dt);
        Turn(rotatingBullseye, Vector3.UnitY, 80f * dt);
        Turn(swingRide, Vector3.UnitY, 60f * dt);
        Turn(teaCupRide, Vector3.UnitZ, 50f * dt);
        Turn(Swing, Vector3.UnitZ, 50f * dt);
        Turn(Swing2, Vector3.UnitZ, 50f * dt);
    }

    static void Turn(Transform? ride, Vector3 axis, float degrees)
    {
        if (ride == null || degrees == 0f) return;
        ride.LocalRotation = Quaternion.Normalize(ride.LocalRotation * Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f));
    }

    // ---- Balloons

    public void ReloadHelper() => StartCoroutine(ReloadBalloons());

    IEnumerator ReloadBalloons()
    {
        yield return waitOne;
        while (time > 0)
        {
            time--;
            if (CheckNumber())
            {
                randomPos = CheckBalloonPos();
                if (randomPos >= 0) SpawnBalloon(randomPos);
            }
            yield return waitTwo;
        }
    }

    public bool CheckNumber()
    {
        if (isOccupied.Length == 0) return false;
        for (int i = 0; i < SlotCount; i++)
            if (isOccupied[i] == 0) return true;
        return false;
    }

    /// <summary>A free slot drawn at random among the free ones; -1 when none is free.</summary>
    public int CheckBalloonPos()
    {
        freeSlots.Clear();
        for (int i = 0; i < SlotCount && i < isOccupied.Length; i++)
            if (isOccupied[i] == 0) freeSlots.Add(i);
        if (freeSlots.Count == 0) return -1;
        tempRandom = freeSlots[Random.Next(freeSlots.Count)];
        return tempRandom;
    }

    void SpawnBalloon(int slot)
    {
        var at = balloonPos[slot];
        // The wall of a level not being played has been removed: its slots stay empty.
        if (at != null && (at.GameObject.IsDestroyed || !at.GameObject.ActiveInHierarchy)) return;
        if (balloonTemplate == null || at == null)
        {
            Log.Error($"LevelManager: balloon slot {slot} has no template or spawn point !");
            return;
        }
        isOccupied[slot] = 1;
        at.GameObject.GetComponent<BoardCell>()?.Scatter(Random);
        GameObject? balloon = null;
        while (balloon == null && spareBalloons.TryPop(out var spare))
            if (!spare.IsDestroyed) balloon = spare;
        var reused = balloon != null;
        balloon ??= balloonTemplate.Instantiate(Transform);
        balloon.Transform.Position = at.Position;
        balloon.Transform.Rotation = at.Rotation;
        if (balloonMat.Length > 0 && balloon.Transform.ChildCount > 1)
        {
            var renderer = balloon.Transform.GetChild(1).GameObject.GetComponent<MeshRenderer>();
            if (renderer != null) renderer.Color = balloonMat[Random.Next(Math.Min(BalloonColours, balloonMat.Length))];
        }
        balloon.Name = slotNames[slot];
        if (reused)
        {
            balloon.Tag = BalloonTag;
            balloon.SetActive(true);
        }
        temp = balloon;
    }

    /// <summary>
    /// Takes a popped balloon of this wall out of play: switched off (unseen, unhittable), untagged and
    /// without its slot name, kept for a refill. Shots still stuck in it leave with it. False when it
    /// is not one of this wall's.
    /// </summary>
    public bool RetireBalloon(GameObject balloon)
    {
        if (balloon.IsDestroyed || balloon.Transform.Parent != Transform) return false;
        var t = balloon.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
            t.GetChild(i).GameObject.GetComponent<Funfair.Kits.FirstPerson.Projectile>()?.PutAway();
        balloon.Tag = "Untagged";
        balloon.Name = SpareBalloonName;
        balloon.SetActive(false);
        spareBalloons.Push(balloon);
        return true;
    }

    public void DestroyBalloon(int index)
    {
        if (index >= 0 && index < numOfBalloons && index < isOccupied.Length) isOccupied[index] = 0;
    }

    // ---- Beavers

    public void ReloadBeaverHelper()
    {
        StartCoroutine(ReloadBeaver());
        isWhachActive = true;
    }

    IEnumerator ReloadBeaver()
    {
        time = 180;
        yield return waitOne;
        while (time > 0)
        {
            time--;
            if (beaver.Length > 0)
            {
                randomPos = Random.Next(Math.Min(9, beaver.Length));
                if (randomPos + 1 != lastHit) Raise(beaver[randomPos]);
            }
            yield return waitBeaver;
        }
    }

    static void Raise(GameObject? b)
    {
        if (b == null) return;
        var box = b.GetComponent<BoxCollider>();
        // One already up is left alone: moving it again, even on the spot, would make the renderer re-bake it.
        if (b.Transform.LocalPosition == BeaverUp && box is not { Enabled: false }) return;
        b.Transform.LocalPosition = BeaverUp;
        if (box != null) box.Enabled = true;
    }

    void TapTest()
    {
        if (!isWhachActive || MainCam == null || !MainCam.IsActiveAndEnabled) return;
        var pointer = TouchControls.CurrentPointer;
        if (pointer.X < 0) return;
        if (!Physics.Raycast(MainCam.ScreenPointToRay(pointer), out var hit, 100f)) return;
        if (!hit.Collider.GameObject.CompareTag(BeaverTag)) return;
        var hole = hit.Collider.Transform.Parent;
        if (hole == null || !int.TryParse(hole.GameObject.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
            return;
        lastHit = number;
        DeactivateAnim(lastHit);
    }

    /// <summary>
    /// Whacks hole <paramref name="number"/> (1 to 9) as a tap on its beaver does: false, and nothing
    /// done, when its beaver is not up or the rounds have not started.
    /// </summary>
    public bool WhackHole(int number)
    {
        if (!isWhachActive || number < 1 || number > beaver.Length) return false;
        if (beaver[number - 1]?.GetComponent<BoxCollider>() is not { Enabled: true }) return false;
        lastHit = number;
        DeactivateAnim(lastHit);
        return true;
    }

    public void DeactivateAnim(int index)
    {
        if (hammer == null || index < 1 || index > hammerPos.Length || hammerPos[index - 1] == null) return;
        var pose = hammerPos[index - 1]!;
        hammer.Transform.LocalPosition = pose.LocalPosition;
        hammer.Transform.LocalRotation = pose.LocalRotation;
        var animator = hammer.Transform.ChildCount > 0 ? hammer.Transform.GetChild(0).GameObject.GetComponent<Animator>() : null;
        if (animator == null) return;
        animator.SetBool(PlayParameter, true);
        // A pointer resting on beavers taps every frame, and an older tap's wait lets go in the same
        // frame: the swing is told of each tap itself, or it would never see "Play" held.
        if (swing == null || swing.IsDestroyed || swing.GameObject != animator.GameObject) swing = animator.GameObject.GetComponent<HammerSwing>();
        swing?.Request();
        // Each tap lets the swing go after its own wait. The pointer may rest on a beaver and tap
        // every frame, so the waits queue for one routine instead of each starting a routine.
        if (hitReloader is not { IsRunning: true })
        {
            // Its routine ended with the board switched off: the waits it held ended with it.
            hitReloads.Clear();
            hitReloader = StartCoroutine(ReloadHits());
        }
        hitReloads.Enqueue((Time.GameTime + waitHit.Seconds, animator));
    }

    readonly Queue<(float Due, Animator Animator)> hitReloads = new();
    HammerSwing? swing;
    Coroutine? hitReloader;

    IEnumerator ReloadHits()
    {
        while (true)
        {
            while (hitReloads.Count > 0 && Time.GameTime >= hitReloads.Peek().Due)
            {
                var animator = hitReloads.Dequeue().Animator;
                if (!animator.IsDestroyed) animator.SetBool(PlayParameter, false);
            }
            yield return null;
        }
    }
}

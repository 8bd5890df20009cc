/*
 * Measures five scenes in turn: a synthetic one built here, the park and three menus. Each has its
 * own HeadlessHost, disposed before the next is created, and runs 600 warm-up frames before
 * Measure lets HeadlessTiming step the host and prints the figures. In the synthetic scene,
 * Spinner supplies the per-frame updates and Pulser the waiting routines.
 */
using System.Collections;
using System.Numerics;
using Funfair.Engine;

namespace Funfair.Bench;

/// <summary>
/// Steady-state cost of one headless frame with 1,000 objects, 20 running routines and a menu:
/// managed bytes allocated per frame (goal 0) and time per frame.
/// </summary>
public static class HeadlessFrameBench
{
    sealed class Spinner : Component
    {
        public float DegreesPerSecond = 45f;
        protected override void Update() => Transform.Rotate(new Vector3(0, DegreesPerSecond * Time.DeltaTime, 0));
    }

    sealed class Pulser : Component
    {
        /// <summary>
        /// Both waits are made once and yielded again on each pass by all Pulsers, so the loop
        /// creates no wait objects that would spoil the goal of 0 bytes.
        /// </summary>
        static readonly WaitForSeconds shortWait = new(0.05f);
        static readonly WaitForSecondsRealtime realWait = new(0.1f);
        public int Beats;

        protected override void Start() => StartCoroutine(Beat());

        IEnumerator Beat()
        {
            while (true)
            {
                Beats++;
                yield return null;
                yield return shortWait;
                yield return realWait;
            }
        }
    }

    public static int Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 3000;
        using (var host = new HeadlessHost())
        {
            BuildScene();
            host.Step(600); // warm up: JIT, list growth, first routine waits
            Measure(host, frames, "headless frame (1,000 objects with 200 colliders and 10 bodies, 20 routines, menu UI)");
        }
        Console.WriteLine();
        using (var host = new HeadlessHost())
        {
            // The game's own park: music, the walker, the carousel, the HUD; the player walks and looks about.
            NorvaneInteractive.SceneBuilders.GameScenes.RegisterAll();
            host.LoadScene(NorvaneInteractive.SceneBuilders.GameScenes.GamePlay);
            // W is held through the warm-up, so walking is already under way; A takes over below
            // and stays down for the measured frames.
            host.KeyDown(Key.W);
            host.Step(600);
            host.KeyUp(Key.W);
            host.KeyDown(Key.A);
            // The mouse moves before each step, outside the frame's timing, but anything it
            // allocates still counts towards the bytes per frame.
            Measure(host, frames, "headless frame of the park (GamePlay), walking", () => host.MoveMouseBy(new Vector2(1.5f, 0)));
        }
        // The menus at rest: the coin badges, the level tiles' captions, the turning character.
        foreach (var scene in (string[])[NorvaneInteractive.SceneBuilders.GameScenes.MainMenu,
            NorvaneInteractive.SceneBuilders.GameScenes.LevelSelection, NorvaneInteractive.SceneBuilders.GameScenes.PlayerSelection])
        {
            Console.WriteLine();
            using var host = new HeadlessHost();
            // The scenes are registered after the new host is created and before LoadScene asks
            // for one by name.
            NorvaneInteractive.SceneBuilders.GameScenes.RegisterAll();
            host.LoadScene(scene);
            host.Step(600);
            Measure(host, frames, $"headless frame of the {scene} scene, idle");
        }
        return 0;
    }

    static void Measure(HeadlessHost host, int frames, string title, Action? perFrame = null)
    {
        // The run finishes before anything is printed, so the console output adds neither time nor
        // bytes to the figures. The object and routine counts are therefore those after the last
        // frame.
        var run = HeadlessTiming.Run(host, frames, perFrame);
        Console.WriteLine(title);
        Console.WriteLine($"  objects alive            {Frame.ObjectCount}");
        Console.WriteLine($"  routines running         {Frame.RoutineCount}");
        Console.WriteLine($"  frames measured          {frames}");
        Console.WriteLine($"  allocated bytes / frame  {run.BytesPerFrame:F1}   (goal 0)");
        Console.WriteLine($"  gen0 collections         {run.Gen0Collections}");
        Console.WriteLine($"  frame time median        {run.Median:F4} ms");
        Console.WriteLine($"  frame time p99           {run.P99:F4} ms");
        Console.WriteLine($"  frame time max           {run.Max:F4} ms");
    }

    static void BuildScene()
    {
        var ground = new GameObject("Ground");
        ground.AddComponent<MeshRenderer>().Kind = MeshKind.Plane;
        ground.Transform.LocalScale = new Vector3(100, 1, 100);
        var sun = new GameObject("Sun");
        sun.AddComponent<DirectionalLight>();
        var camera = new GameObject("Camera");
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 2, 10);

        // 199 groups of five: a spinning parent with four children = 995 objects, plus the 3 above.
        var kinds = Enum.GetValues<MeshKind>();
        // Starts at 3 for the ground, sun and camera, so the loop stops at 1,000 with them
        // included. The floor, balls, pad and UI come on top.
        int made = 3;
        // 199 full groups bring made to 998; group 199 then adds a parent and one child to reach
        // 1,000. That makes 200 parents, each with a Spinner and a box collider.
        for (int g = 0; made < 1000; g++)
        {
            var parent = new GameObject($"Group{g}");
            // Lays the groups out 20 to a row, 4 units apart: group 45 lands at x = 5 * 4 - 40 =
            // -20 and z = 2 * 4 - 20 = -12.
            parent.Transform.Position = new Vector3(g % 20 * 4f - 40f, 0, g / 20 * 4f - 20f);
            parent.AddComponent<Spinner>().DegreesPerSecond = 10 + g % 30;
            // Cycles through the first seven mesh kinds, so MeshKind must keep at least seven
            // values.
            parent.AddComponent<MeshRenderer>().Kind = kinds[g % 7];
            parent.AddComponent<BoxCollider>();
            made++;
            for (int c = 0; c < 4 && made < 1000; c++, made++)
            {
                var child = new GameObject($"Item{c}", parent.Transform);
                child.Transform.LocalPosition = new Vector3(c - 1.5f, 1, 0);
                child.AddComponent<MeshRenderer>().Color = new Color(c / 4f, 0.5f, 1 - c / 4f);
            }
        }
        // A floor and a few bodies that settle on it keep contacts and triggers busy.
        var floor = new GameObject("Floor");
        floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        for (int i = 0; i < 10; i++)
        {
            var ball = new GameObject($"Ball{i}");
            // Ten balls in a row from x = -15 to 12, at z = 30 and so beyond the last row of
            // groups at z = 16.
            ball.Transform.Position = new Vector3(i * 3f - 15f, 3f, 30f);
            ball.AddComponent<SphereCollider>();
            ball.AddComponent<Rigidbody>();
        }
        var pad = new GameObject("Pad");
        pad.Transform.Position = new Vector3(0, 0.5f, 30f);
        var padCollider = pad.AddComponent<BoxCollider>();
        padCollider.IsTrigger = true;
        // Wide enough in x to span the whole row of balls, so they drop into the trigger on their
        // way to the floor.
        padCollider.Size = new Vector3(30, 1, 2);
        var pulsers = GameObject.FindObjectsByType<Spinner>();
        // Takes the first 20 of the 200 spinners found; each Pulser starts one routine, which
        // gives the 20 routines in the title. A scene with fewer than 20 groups would fail here.
        for (int i = 0; i < 20; i++) pulsers[i].AddComponent<Pulser>();
        BenchUi.Build();
    }
}

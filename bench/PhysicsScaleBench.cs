using System.Diagnostics;
using System.Numerics;
using Funfair.Engine;

namespace Funfair.Bench;

/// <summary>
/// How physics cost grows with the number of moving things, headless:
/// rigid bodies resting on a floor 2 m apart (100 → 5,000), and kinematic bodies carrying trigger
/// spheres that wander over a field of static triggers (1,000 → 20,000 moving colliders).
/// Prints time per frame, time per 1,000 bodies (flat when the cost is linear) and bytes per frame.
/// </summary>
public static class PhysicsScaleBench
{
    sealed class Wanderer : Component
    {
        public Rigidbody Body = null!;
        public Vector3 Home;
        public float Phase;

        protected override void Update()
        {
            var t = Time.GameTime + Phase;
            Body.MovePosition(Home + new Vector3(MathF.Cos(t) * 1.5f, 0, MathF.Sin(t * 1.3f) * 1.5f));
        }
    }

    public static int Run(string[] args)
    {
        // physics [bodies|colliders] [seconds per row] [--rounds N]
        var only = args.FirstOrDefault(a => a is "bodies" or "colliders");
        var budget = args.Any(a => double.TryParse(a, out _)) ? double.Parse(args.First(a => double.TryParse(a, out _))) : 1.0;
        var roundsAt = Array.IndexOf(args, "--rounds");
        var rounds = roundsAt >= 0 && roundsAt + 1 < args.Length && int.TryParse(args[roundsAt + 1], out var r) ? Math.Max(1, r) : 3;
        using (var warm = new HeadlessHost())
        {
            // Warm-up, not measured: the first configuration would otherwise pay for the JIT.
            RestingBodies(500);
            MovingColliders(500);
            warm.Step(300);
        }
        if (only != "colliders") RestingRows(budget, rounds);
        if (only != "bodies") MovingRows(budget);
        return 0;
    }

    /// <summary>
    /// Every size is measured once a round, and each row keeps its best round: on a shared machine the
    /// other load only ever adds time, and it comes and goes over seconds, so the best round of each is
    /// the fairest pair for the ratio. Measured twice: as the engine runs them (the bodies fall asleep
    /// after half a second at rest) and kept awake (every body integrated and solved every step).
    /// </summary>
    static void RestingRows(double budget, int rounds)
    {
        foreach (var sleeping in new[] { true, false })
        {
            var how = sleeping ? "asleep after resting" : "kept awake";
            Console.WriteLine($"physics scale: rigid bodies resting on a floor, 2 m apart, {how} (goals: 1,000 < 2 ms, 10,000 within 10x of 1,000); best of {rounds} rounds");
            int[] sizes = [100, 500, 1000, 2000, 5000, 10000];
            var best = new Row[sizes.Length];
            var asleep = new int[sizes.Length];
            for (int round = 0; round < rounds; round++)
                for (int i = 0; i < sizes.Length; i++)
                    using (var host = new HeadlessHost())
                    {
                        Physics.SleepingEnabled = sleeping;
                        RestingBodies(sizes[i]);
                        host.Step(120); // settle: every body touches the floor (and, resting, falls asleep)
                        var row = Measure(host, budget);
                        if (round == 0 || row.Median < best[i].Median) best[i] = row;
                        asleep[i] = CountSleeping();
                    }
            Header("bodies");
            for (int i = 0; i < sizes.Length; i++) Print(sizes[i], best[i], $"  asleep {asleep[i]:N0}");
            var ratio = best[Array.IndexOf(sizes, 10000)].Median / best[Array.IndexOf(sizes, 1000)].Median;
            Console.WriteLine($"  10,000 / 1,000 bodies: {ratio:F2}x (goal within 10x)");
            Console.WriteLine();
        }
        using (var host = new HeadlessHost())
        {
            // What waking costs: every sleeper pushed at once, the frame that wakes and solves them all.
            RestingBodies(10000);
            host.Step(120);
            var crates = FindBodies();
            var watch = Stopwatch.StartNew();
            foreach (var body in crates) body.AddForce(new Vector3(0, 0.5f, 0), ForceMode.VelocityChange);
            host.Step();
            Console.WriteLine($"  waking all 10,000 and their first step: {watch.Elapsed.TotalMilliseconds:F2} ms; asleep again after 2 s: {Settle(host):N0}");
            Console.WriteLine();
        }
    }

    static List<Rigidbody> FindBodies() => GameObject.FindObjectsByType<Rigidbody>();

    static int CountSleeping()
    {
        int n = 0;
        foreach (var body in GameObject.FindObjectsByType<Rigidbody>()) if (body.IsSleeping) n++;
        return n;
    }

    static int Settle(HeadlessHost host)
    {
        host.Step(120);
        return CountSleeping();
    }

    static void MovingRows(double budget)
    {
        Console.WriteLine("physics scale: moving colliders (kinematic bodies with trigger spheres over static triggers)");
        Header("colliders");
        foreach (var n in new[] { 1000, 5000, 10000, 20000 })
            using (var host = new HeadlessHost())
            {
                MovingColliders(n);
                host.Step(30);
                Print(n, Measure(host, budget));
                SceneManager.Register("Empty", static () => { });
                var watch = Stopwatch.StartNew();
                host.LoadScene("Empty");
                Console.WriteLine($"  {"",9}  unloading them all: {watch.Elapsed.TotalMilliseconds:F1} ms");
            }
    }

    static void Header(string what) =>
        Console.WriteLine($"  {what,9}  {"median ms",10}  {"p95 ms",8}  {"ms / 1,000",10}  {"bytes/frame",11}  frames");

    static void RestingBodies(int n)
    {
        var side = (int)MathF.Ceiling(MathF.Sqrt(n));
        var floor = new GameObject("Floor");
        floor.AddComponent<BoxCollider>().Size = new Vector3(side * 2f + 10f, 1f, side * 2f + 10f);
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        for (int i = 0; i < n; i++)
        {
            var go = new GameObject("Crate");
            go.Transform.Position = new Vector3((i % side - side / 2) * 2f, 0.5f, (i / side - side / 2) * 2f);
            go.AddComponent<BoxCollider>();
            go.AddComponent<Rigidbody>();
        }
    }

    static void MovingColliders(int n)
    {
        var side = (int)MathF.Ceiling(MathF.Sqrt(n));
        for (int i = 0; i < n; i++)
        {
            var home = new Vector3((i % side - side / 2) * 4f, 0.5f, (i / side - side / 2) * 4f);
            var go = new GameObject("Balloon");
            go.Transform.Position = home;
            go.AddComponent<SphereCollider>().IsTrigger = true;
            var body = go.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            var w = go.AddComponent<Wanderer>();
            w.Body = body;
            w.Home = home;
            w.Phase = i * 0.37f;
            if (i % 4 == 0)
            {
                var pad = new GameObject("Pad");
                pad.Transform.Position = home + new Vector3(1.5f, 0, 0);
                pad.AddComponent<BoxCollider>().IsTrigger = true;
            }
        }
    }

    readonly record struct Row(double Median, double P95, double Bytes, int Frames);

    static Row Measure(HeadlessHost host, double budgetSeconds)
    {
        host.Step(3);
        var times = new List<double>(300);
        var watch = new Stopwatch();
        var total = Stopwatch.StartNew();
        var before = GC.GetAllocatedBytesForCurrentThread();
        while (times.Count < 300 && (times.Count < 5 || total.Elapsed.TotalSeconds < budgetSeconds))
        {
            watch.Restart();
            host.Step();
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)times.Count;
        times.Sort();
        return new Row(times[times.Count / 2], times[(int)(times.Count * 0.95)], bytes, times.Count);
    }

    static void Print(int n, Row row, string extra = "") =>
        Console.WriteLine($"  {n,9:N0}  {row.Median,10:F4}  {row.P95,8:F4}  {row.Median * 1000 / n,10:F4}  {row.Bytes,11:F1}  {row.Frames}{extra}");
}

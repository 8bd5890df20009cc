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
        var budget = args.Length > 0 && double.TryParse(args[0], out var s) ? s : 1.5;
        using (var warm = new HeadlessHost())
        {
            // Warm-up, not measured: the first configuration would otherwise pay for the JIT.
            RestingBodies(500);
            MovingColliders(500);
            warm.Step(300);
        }
        Console.WriteLine("physics scale: rigid bodies resting on a floor, 2 m apart (goals: 1,000 < 2 ms, 5,000 < 10 ms)");
        Header("bodies");
        foreach (var n in new[] { 100, 500, 1000, 2000, 5000 })
            using (var host = new HeadlessHost())
            {
                RestingBodies(n);
                host.Step(120); // settle: every body touches the floor
                Measure(host, n, budget);
            }
        Console.WriteLine();
        Console.WriteLine("physics scale: moving colliders (kinematic bodies with trigger spheres over static triggers)");
        Header("colliders");
        foreach (var n in new[] { 1000, 5000, 10000, 20000 })
            using (var host = new HeadlessHost())
            {
                MovingColliders(n);
                host.Step(30);
                Measure(host, n, budget);
                SceneManager.Register("Empty", static () => { });
                var watch = Stopwatch.StartNew();
                host.LoadScene("Empty");
                Console.WriteLine($"  {"",9}  unloading them all: {watch.Elapsed.TotalMilliseconds:F1} ms");
            }
        return 0;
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

    static void Measure(HeadlessHost host, int n, double budgetSeconds)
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
        var median = times[times.Count / 2];
        var p95 = times[(int)(times.Count * 0.95)];
        Console.WriteLine($"  {n,9:N0}  {median,10:F3}  {p95,8:F3}  {median * 1000 / n,10:F3}  {bytes,11:F1}  {times.Count}");
    }
}

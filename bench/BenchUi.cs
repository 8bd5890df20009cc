namespace Funfair.Bench;

/// <summary>The menu-like UI layered over the benchmark scenes.</summary>
static class BenchUi
{
    public static void Build() { }
}

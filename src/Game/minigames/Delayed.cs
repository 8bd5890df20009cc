/*
 * Attaches a countdown to an object and destroys that object when it runs out.
 */
using Funfair.Engine;

namespace NorvaneInteractive.Wendra;

/// <summary>Destroys an object after some game seconds.</summary>
public class Delayed : Component
{
    public float Seconds;

    public static void Destroy(GameObject target, float seconds) => target.AddComponent(new Delayed { Seconds = seconds });

    protected override void Update()
    {
        Seconds -= Time.DeltaTime;
        // Zero or negative Seconds ends it on the first Update.
        if (Seconds <= 0f) Destroy(GameObject);
    }
}

using Funfair.Engine;

namespace NorvaneInteractive.Wendra;

/// <summary>Switches a trigger on when anything enters this one.</summary>
public class EdgeClimbTriggerActivate : Component
{
    public BoxCollider? triggerToActivate;

    protected override void OnTriggerEnter(Collider other)
    {
        if (triggerToActivate != null) triggerToActivate.Enabled = true;
    }
}

namespace Cubeburst.Engine;

/// <summary>Base of box and sphere colliders: solid or trigger, and can be disabled.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}

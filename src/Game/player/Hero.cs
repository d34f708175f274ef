/*
 * Sets up the player's character once, on creation: it chooses the weapon and hands the movement
 * values to the navigation agent. Other code then reads the chosen weapon, the agent and the
 * camera from here.
 */
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Navigation;
using Cubeburst.Engine.Rendering;
using Cubeburst.Play.Flow;

namespace Cubeburst.Play.Player;

/// <summary>The player's character: walked by the controller, carries the camera and one of two weapons.</summary>
public sealed class Hero : Component
{
    [ValueRange(0, 1000)] public float speed;
    [ValueRange(0, 100000)] public float angularSpeed;
    [ValueRange(-1e6, 1e6)] public float acceleration;
    public Camera? camera;
    public Weapon? weapon1;
    public Weapon? weapon2;

    Game? game;
    [NotConfigured] public NavMeshAgent? nmAgent;
    [NotConfigured] public Weapon? weapon;

    protected override void OnCreate()
    {
        game = FindService<Game>();
        nmAgent = GetComponent<NavMeshAgent>();
        weapon1?.SceneObject.SetActive(false);
        weapon2?.SceneObject.SetActive(false);
        // Both weapons are switched off first, so only the chosen one ends up active. Missing
        // settings fall back to weapon1.
        weapon = game?.globalSettings?.useOtherWeapon == true ? weapon2 : weapon1;
        weapon?.SceneObject.SetActive(true);
        if (nmAgent != null)
        {
            // The values are copied once, so changing the fields later does not reach the agent.
            nmAgent.Speed = speed;
            nmAgent.AngularSpeed = angularSpeed;
            nmAgent.Acceleration = acceleration;
        }
    }
}

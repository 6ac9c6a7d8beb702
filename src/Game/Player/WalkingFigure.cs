using System.Numerics;
using Farm.Engine;

namespace Farm.Game.Player;

/// <summary>The parts every walking figure of the farm (staff, customers) is made of.</summary>
public static class WalkingFigure
{
    /// <summary>
    /// Adds the human animator, a navigation agent with these settings, and an upright trigger
    /// capsule standing on the object's origin (so trigger volumes see the figure).
    /// </summary>
    public static NavAgent Add(GameObject go, float walkSpeed, float stoppingDistance, float bodyRadius, float bodyHeight)
    {
        go.AddComponent<Animator>().controller = HumanAnimations.Controller;
        var agent = go.AddComponent<NavAgent>();
        agent.speed = walkSpeed;
        agent.stoppingDistance = stoppingDistance;
        agent.radius = bodyRadius;
        var body = go.AddComponent<CapsuleCollider>();
        body.isTrigger = true;
        body.radius = bodyRadius;
        body.height = bodyHeight;
        body.center = new Vector3(0f, bodyHeight * 0.5f, 0f);
        return agent;
    }
}

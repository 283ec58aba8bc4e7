using Corvane.Engine;
using Corvane.Internal;

namespace Corvane.Kerfuzz;

/// Binds a built level's props to the events the game raises: the plank bridges to the grid-scanned event, the
/// turning parts to the physics-step relay. The game manager does it for every level it builds; labs call the same.
public static class LevelPropWiring
{
    public static void Wire(SceneObject level, CvGameEvent? gridReady, CvGameEventBool? physicsStep)
    {
        if (gridReady is not null)
            foreach (var bridge in level.GetComponentsInChildren<Bridge>(includeInactive: true))
                EventBindings.Bind(bridge.SceneObject, gridReady, bridge.OnAStarReady);
        if (physicsStep is not null)
            foreach (var turn in level.GetComponentsInChildren<ConstantRotation>(includeInactive: true))
                EventBindings.Bind(turn.SceneObject, physicsStep, turn.ONFixedUpdate);
    }
}

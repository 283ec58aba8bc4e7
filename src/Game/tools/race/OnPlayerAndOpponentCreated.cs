using Corvane.Engine;
using Corvane.Internal;

namespace Corvane.Lunder;

/// Hands the player's transform and the opponents' transforms to the scene's listeners, the last registered first.
public sealed class OnPlayerAndOpponentCreated : CvGameEventOf<OnPlayerAndOpponentCreatedListener, Transform, List<Transform>>
{
}

/// Registered with its event while active; passes each raise to the response the scene binds.
public class OnPlayerAndOpponentCreatedListener : ICvGameEventListener, ICvReceiver<Transform, List<Transform>>
{
    public OnPlayerAndOpponentCreated? gameEvent;
    public ResponseEventTransformTransform Action = new();

    public void OnEventRaised(Transform player, List<Transform> opponents) => Action.Invoke(player, opponents);

    protected override void OnActivated() => gameEvent?.RegisterListener(this);
    protected override void OnDeactivated() => gameEvent?.UnregisterListener(this);
}

/// A response taking a transform and a list of transforms.
[Serializable]
public sealed class ResponseEventTransformTransform : CvAction<Transform, List<Transform>>
{
}

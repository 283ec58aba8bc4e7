using Corvane.Engine;

namespace Corvane.Kerfuzz;

/// A loose stone that stays awake where the level put it until something moving knocks it: only then may its body
/// come to rest, and its <see cref="MeshFader"/> take it away. Stones touching each other do not count.
public sealed class RubbleStone : Component
{
    public bool knocked;
    Rigidbody? _body;

    protected override void OnCreated()
    {
        _body = SceneObject.GetComponent<Rigidbody>();
        if (_body is not null) _body.CanSleep = false;
    }

    protected override void OnContactEnter(Contact contact)
    {
        if (knocked || _body is null) return;
        if (contact.Rigidbody is not { } other || other == _body || other.SceneObject.GetComponent<RubbleStone>() is not null) return;
        knocked = true;
        _body.CanSleep = true;
    }
}

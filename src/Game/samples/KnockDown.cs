using Corvane.Engine;

/// On a part of the sample rag-doll: a hit taken while the part moves faster than <see cref="Speed"/> knocks it down.
public sealed class KnockDown : Component
{
    public const float Speed = 10f;
    public PlayerController? Player_Controller;
    Rigidbody? _body;

    protected override void OnCreated() => _body = GetComponent<Rigidbody>();

    protected override void OnContactEnter(Contact contact)
    {
        _body ??= GetComponent<Rigidbody>();
        if (_body is null || Player_Controller is null) return;
        if (_body.Velocity.Length() > Speed) Player_Controller.KnockDown();
    }
}

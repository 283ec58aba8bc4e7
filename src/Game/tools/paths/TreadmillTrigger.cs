using Corvane.Engine;

namespace Corvane.Tarrow;

/// A conveyor's companion trigger: it only remembers its conveyor; a contact does nothing.
public sealed class TreadmillTrigger : Component
{
    public Treadmill? treadmill;
    public bool init;

    public void Init(Treadmill owner)
    {
        treadmill = owner;
        init = true;
    }
}

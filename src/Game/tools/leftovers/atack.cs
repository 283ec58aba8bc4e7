using Corvane.Engine.Input;

#pragma warning disable CS8981 // the component keeps the name scenes know it by

/// Fires the attack clip when Q goes down.
public sealed class atack : KeyTrigger<atack>
{
    protected override Key TriggerKey => Key.Q;
    protected override string TriggerName => "atack";
}

using Corvane.Engine.Input;

#pragma warning disable CS8981 // the component keeps the name scenes know it by

/// Fires the death clip when E goes down.
public sealed class dead : KeyTrigger<dead>
{
    protected override Key TriggerKey => Key.E;
    protected override string TriggerName => "dead";
}

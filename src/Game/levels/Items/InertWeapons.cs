using Corvane.Engine;

/// A minigun prop: it does nothing (its hooks are empty).
public class MiniGun : Component
{
}

/// A flame-thrower prop: it does nothing (its hooks are empty).
public class FlameThrower : Component
{
}

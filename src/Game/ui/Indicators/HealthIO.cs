namespace Corvane.Internal.UI;

/// A health value with a maximum and death callbacks that run once, the first time it reaches 0.
public class HealthIO
{
    public float _maxValue;
    public float _energy;
    public List<Action> isDead = new();

    public HealthIO(float maxValue, Action? callbackIsDead)
    {
        _maxValue = maxValue;
        energy = maxValue;
        if (callbackIsDead != null) isDead.Add(callbackIsDead);
    }

    public float energy
    {
        get => _energy;
        set
        {
            float v = value;
            _energy = v;
            if (v > _maxValue)
            {
                _energy = _maxValue;
                v = _maxValue;
            }
            if (!(v > 0f))
            {
                _energy = 0f;
                if (isDead.Count == 0) return;
                var calls = isDead.ToArray();
                isDead.Clear();
                foreach (var c in calls) c();
            }
        }
    }

    /// The share of the maximum left; 0 for a maximum of 0 or less (never NaN).
    public float energyPourcent => _maxValue > 0f ? _energy / _maxValue : 0f;

    public void Add(float i) => energy = energy + i;
    public void Remove(float i) => energy = energy - i;
}

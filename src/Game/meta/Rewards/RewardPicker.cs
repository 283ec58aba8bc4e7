using Corvane.Engine;

namespace MavrinPackages.Tech.Rewards;

/// A reward the picker may draw: a catalogue pack id (the integer minimum means none) with its weight. Compared by
/// identity: the same object listed twice is two chances, and one pick with removal takes out one of them.
public sealed class Candidate
{
    public int id = int.MinValue;
    [Range(0, 1e9)] public float weight;

    public Candidate() { }
    public Candidate(int id, float weight) { this.id = id; this.weight = weight; }

    public override string ToString() => $"{id} (weight {weight})";
}

/// The candidates of one module's picker: an optional best reward (which a module may forbid) and the listed ones.
public class RewardPickerData : Asset
{
    public int id;
    /// Kept with the asset; no code reads them.
    public float LowerBound, UpperBound;
    public Candidate? bestRewardCandidate;
    public List<Candidate> rewardCandidates = new();

    /// Editing-tool reset: a new id, no best candidate, no candidates.
    public void Reset()
    {
        ForceResetid();
        bestRewardCandidate = null;
        rewardCandidates = new();
    }

    public void ForceResetid() => id = Guid.NewGuid().GetHashCode();
}

/// One picking exception: at a show count and a pick count (negative: any), force (inclusive) or exclude a reward.
public struct PickingException
{
    public int showCount;
    public int pickCount;
    public int rewardId;
    public bool isInclusive;

    public PickingException(int showCount, int pickCount, int rewardId, bool isInclusive)
    {
        this.showCount = showCount; this.pickCount = pickCount; this.rewardId = rewardId; this.isInclusive = isInclusive;
    }
}

/// The picking exceptions of a module, walked in order by the module before each pick.
public class RewardPickerOverrides : Asset
{
    public List<PickingException> list = new();
}

public interface IRewardPicker
{
    RewardPickerData Config { get; }
    void ResetPickedCandidates();
    void SetupCandidates(IReadOnlyCollection<int>? exclusions);
    int PickOne(bool removePickedElement);
    int[] Pick(int count, bool removePickedElement);
}

/// A weighted random choice over a module's candidates, with per-call exclusions and the candidates already picked
/// during the current visit of the module. A draw takes r uniformly in [0, sum of weights) and the first candidate
/// whose running weight sum exceeds r, so each candidate wins with exactly its share of the weight.
public sealed class RewardPicker : IRewardPicker
{
    readonly RewardPickerData config;
    readonly List<Candidate> candidates = new();
    readonly List<Candidate> alreadyPickedCandidates = new();
    readonly List<Candidate> _working = new();
    readonly Func<Random> _random;
    float probabilitySum;

    /// Leaves the config's best candidate out of the draw set (a copy of it listed among the candidates stays).
    public bool ForbidBestPrice;

    /// The random source defaults to the run's general generator (seeded in tests).
    public RewardPicker(RewardPickerData config, Func<Random>? random = null)
    {
        this.config = config ?? throw new ArgumentNullException(nameof(config));
        _random = random ?? (static () => Corvane.Internal.CvRandom.Random);
        SetupCandidates(null);
    }

    public RewardPickerData Config => config;
    public Candidate? BestReward => config.bestRewardCandidate;
    public IReadOnlyList<Candidate> Candidates => candidates;
    public IReadOnlyList<Candidate> AlreadyPickedCandidates => alreadyPickedCandidates;
    public float ProbabilitySum => probabilitySum;

    /// Rebuilds the draw set: the best candidate first (unless forbidden), then the listed ones in order; excluded ids,
    /// the empty id and one occurrence per already-picked candidate are left out.
    public void SetupCandidates(IReadOnlyCollection<int>? exclusions)
    {
        probabilitySum = 0f;
        candidates.Clear();
        _working.Clear();
        _working.AddRange(alreadyPickedCandidates);
        if (!ForbidBestPrice && config.bestRewardCandidate is { } best) Examine(best, exclusions);
        foreach (var c in config.rewardCandidates) if (c is not null) Examine(c, exclusions);
    }

    void Examine(Candidate c, IReadOnlyCollection<int>? exclusions)
    {
        if (c.id == int.MinValue || exclusions is not null && exclusions.Contains(c.id)) return;
        int picked = _working.FindIndex(p => ReferenceEquals(p, c));
        if (picked >= 0)
        {
            _working.RemoveAt(picked);
            return;
        }
        candidates.Add(c);
        probabilitySum += c.weight;
    }

    public int PickOne(bool removePickedElement)
    {
        if (candidates.Count == 0 || !(probabilitySum > 0f)) return int.MinValue;
        float r = (float)(_random().NextDouble() * probabilitySum);
        // The float rounding of r can reach the sum itself: then the last candidate with weight takes it.
        if (r >= probabilitySum) r = MathF.BitDecrement(probabilitySum);
        float running = 0f;
        foreach (var c in candidates)
        {
            running += c.weight;
            if (running > r)
            {
                if (removePickedElement) alreadyPickedCandidates.Add(c);
                return c.id;
            }
        }
        return int.MinValue;
    }

    /// Draws count times from the same draw set (it is not rebuilt between them, so an id can come twice).
    public int[] Pick(int count, bool removePickedElement)
    {
        var result = new int[Math.Max(0, count)];
        for (int i = 0; i < result.Length; i++) result[i] = PickOne(removePickedElement);
        return result;
    }

    public bool IsAlreadyPicked(int id) => alreadyPickedCandidates.Exists(c => c.id == id);

    /// Records the first candidate of the draw set with that id as picked; nothing when none has it.
    public void AddToAlreadyPicked(int id)
    {
        var c = candidates.Find(x => x.id == id);
        if (c is not null) alreadyPickedCandidates.Add(c);
    }

    public void ResetPickedCandidates() => alreadyPickedCandidates.Clear();
}

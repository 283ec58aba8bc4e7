using MavrinPackages;

namespace Corvane.Kerfuzz.Tests.ChestRoom;

/// A sponsor-card presenter that holds every rewarded card until the test answers it (interstitials run to their end
/// at once), keeping the placements asked for.
public sealed class HeldCards : ISponsorCardPresenter
{
    public readonly List<Action<SponsorCardResult>> Open = new();
    public readonly List<string> Placements = new();

    public void ShowCard(SponsorCardKind kind, string placement, Action<SponsorCardResult> done)
    {
        if (kind != SponsorCardKind.Rewarded) { done(SponsorCardResult.RanToEnd); return; }
        Placements.Add(placement);
        Open.Add(done);
    }

    public void ShowConsentDialog(Action<bool> done) => done(true);
}

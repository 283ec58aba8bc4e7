namespace MavrinPackages;

/// The pack the reward modules hand out: collecting it collects every item it lists.
public class Reward : Pack
{
    protected override bool OnCollect()
    {
        CollectContents();
        return true;
    }

    public override void LoadFrom(SavedPack record) { }
}

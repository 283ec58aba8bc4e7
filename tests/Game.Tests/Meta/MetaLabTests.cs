using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Kerfuzz.App.Labs;
using MavrinPackages;

namespace Corvane.Kerfuzz.Tests.Meta;

public class MetaLabTests
{
    static double Launch(MetaTestEnv env)
    {
        var host = env.Launch();
        host.LoadScene(MetaLab.Build, "meta-lab");
        host.RunFrames(2);
        return CurrencyManager.Instance!.MainCurrency!.currentAmount;
    }

    [Fact]
    public void Coins_added_with_the_lab_buttons_survive_a_restart()
    {
        using var env = new MetaTestEnv();
        double first = Launch(env);
        Assert.Equal(100 + MetaLab.LaunchBonus, first);

        var add = SceneObject.Find("+10 COINS")!.GetComponent<Button>()!;
        add.OnClick.Invoke();
        add.OnClick.Invoke();
        SceneObject.Find("COIN PACK")!.GetComponent<Button>()!.OnClick.Invoke();
        env.Host!.RunFrame();
        Assert.Equal(first + 270, CurrencyManager.Instance!.MainCurrency!.currentAmount);

        Assert.Equal(first + 270 + MetaLab.LaunchBonus, Launch(env));
        var tm = TimeManager.Instance!;
        Assert.Equal((1, 2, 2), (tm.DayCount, tm.SessionCount, tm.DailySessionCount));
    }
}

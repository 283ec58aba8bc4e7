using Corvane.Engine;

namespace MavrinPackages;

/// The skin progression's rules: which locked skin four wins bring next, and the saved step counter (0 to 3).
public static class SkinProgressionManager
{
    public const string SkinProgressionSave = "MavrinSkinProgressionSave";
    public const int StepsNeeded = 4;

    /// The saved counter, 0 to 3 (a stored value outside that reads as 0).
    public static int _progress
    {
        get
        {
            if (!BinaryPrefs.HasDefault) return 0;
            int p = BinaryPrefs.Default.GetInt(SkinProgressionSave, 0);
            return p is >= 0 and < StepsNeeded ? p : 0;
        }
        set { if (BinaryPrefs.HasDefault) BinaryPrefs.Default.SetInt(SkinProgressionSave, value); }
    }

    public static float ProgressPercent => _progress * 0.25f;

    /// The counter's next value: 0, 1, 2, 3, 0.
    public static int NextStep(int progress) => progress + 1 >= StepsNeeded ? 0 : progress + 1;

    public static void DoProgress() => _progress = NextStep(_progress);

    /// The next progression skin: none with the switch off; else the first locked chest-room skin while three or more
    /// remain, else the first locked video skin while three or more remain, else the first locked chest-room skin,
    /// else the first locked video skin.
    public static Skin? GetNextSkin()
    {
        if (Corvane.Internal.ABTestHandler.instance is not { PROGRESSION_SKIN_END: true }) return null;
        if (Shop.Instance is not { } shop) return null;
        return Choose(shop.GetSkinsToUnlockInCategory(typeof(PaymentChestRoom)), shop.GetSkinsToUnlockInCategory(typeof(PaymentRV)));
    }


    /// The rule on the two lists of locked skins, in catalogue order.
    public static Skin? Choose(IReadOnlyList<Skin> chestRoom, IReadOnlyList<Skin> video)
    {
        if (chestRoom.Count >= 3) return chestRoom[0];
        if (video.Count >= 3) return video[0];
        if (chestRoom.Count > 0) return chestRoom[0];
        return video.Count > 0 ? video[0] : null;
    }
}

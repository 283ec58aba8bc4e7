using System.Numerics;
using Corvane.Engine;
using Corvane.Internal;
using Corvane.Kerfuzz;

namespace Corvane.Lunder.Upgrade;

/// The skins of the upgradable arms, one record per level; the saved level picks the record, and levels beyond the
/// last start again at the first.
public sealed class ArmUpgradePack : SOSingleton<ArmUpgradePack>
{
    public const string LevelName = "ARM_UPGRADE_LEVEL";

    public CvParticleSystem? particleWhenUpgrading;
    public GlobalSavedInt? level;
    public List<ElementSkinUpgrade>? list = new();

    public override void INIT() => base.INIT();

    /// The record of the saved level; none without a level or a list.
    public ElementSkinUpgrade? GetCurrent() => current;

    ElementSkinUpgrade? current
    {
        get
        {
            if (level is null || list is null) return null;
            return SUtil.Get(list, level.value);
        }
    }

    /// The pack the game ships: three skins, from a plain wooden arm to a long golden one.
    public static ArmUpgradePack CreateDefault() => new()
    {
        Name = "ArmUpgradePack",
        level = new GlobalSavedInt { Name = LevelName },
        list = new List<ElementSkinUpgrade>
        {
            Skin(TEMPLATE_MODE.ORDER, 1f, Color.FromBytes(176, 112, 62)),
            Skin(TEMPLATE_MODE.YOYO, 1.1f, Color.FromBytes(150, 160, 178), Color.FromBytes(72, 126, 230)),
            Skin(TEMPLATE_MODE.RANDOM, 1.25f, Color.FromBytes(255, 196, 40), Color.FromBytes(236, 70, 70), Color.FromBytes(255, 236, 150)),
        },
    };

    static ElementSkinUpgrade Skin(TEMPLATE_MODE order, float scale, params Color[] colors)
    {
        var e = new ElementSkinUpgrade { templateOrder = order, armScale = new Vector3(scale), handScale = new Vector3(scale) };
        e.armsColors.AddRange(colors);
        return e;
    }
}

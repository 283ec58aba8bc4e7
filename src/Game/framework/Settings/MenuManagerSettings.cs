/*
 * Holds the menu's progression widget choice and colours as a settings asset, reached through the
 * inherited instance once INIT or Assign has registered it. The IS_ properties all derive from one
 * enum field, so at most one is true, while the two text switches are read from separate
 * GlobalBool resources.
 */
using Corvane.Engine;

namespace Corvane.Internal;

public enum PROGRESSION_BAR_TYPE { BAR = 0, BAR_ICON = 1, GRIDS = 2, GRID_STEP_BONUS = 3, NOTHING = 4 }

/// The menu manager's choice of progression widget and text colours.
public class MenuManagerSettings : SOSingleton<MenuManagerSettings>
{
    /// <summary>
    /// The field shares its type's name; C# still resolves PROGRESSION_BAR_TYPE.BAR to the enum
    /// member, which the comparisons below rely on.
    /// </summary>
    public PROGRESSION_BAR_TYPE PROGRESSION_BAR_TYPE = PROGRESSION_BAR_TYPE.BAR;
    public Color loadingPageBackgroundColor = new(0f, 0f, 1f, 1f);
    public bool showProgressionWhenGameHasStarted = true;
    public Color textLevelColor = new(1f, 1f, 1f, 1f);
    public Color textScoreColor = new(1f, 1f, 1f, 1f);
    public Color bonusLevelBandeauColor = new(1f, 0f, 1f, 1f);
    public Color bonusLevelProgressionBackColor = new(0f, 0f, 1f, 1f);
    public Color bonusLevelProgressionFillColor = new(1f, 0f, 1f, 1f);

    public bool IS_BAR => PROGRESSION_BAR_TYPE == PROGRESSION_BAR_TYPE.BAR;
    public bool IS_BAR_ICON => PROGRESSION_BAR_TYPE == PROGRESSION_BAR_TYPE.BAR_ICON;
    public bool IS_GRID => PROGRESSION_BAR_TYPE == PROGRESSION_BAR_TYPE.GRIDS;
    public bool IS_GRID_STEP_BONUS => PROGRESSION_BAR_TYPE == PROGRESSION_BAR_TYPE.GRID_STEP_BONUS;
    public bool IS_NOTHING => PROGRESSION_BAR_TYPE == PROGRESSION_BAR_TYPE.NOTHING;

    /// <summary>
    /// Loaded anew at each read, so the asset's current value counts; a load that gives null reads
    /// as false.
    /// </summary>
    public bool _displayTextLevel => Resources.Load<GlobalBool>("MenuManager/Global Varialbles/Display Text Level")?.value ?? false;
    public bool _displayTextScore => Resources.Load<GlobalBool>("MenuManager/Global Varialbles/Display Text Score")?.value ?? false;
    /// <summary>
    /// True for BAR alone: BAR_ICON gives false here.
    /// </summary>
    public bool _showProgressBarSettings => IS_BAR;
}

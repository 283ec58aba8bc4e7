/*
 * Draws a strip of cells showing how far the player is through a repeating cycle of levels that
 * ends in a bonus level. Setup does the drawing: it reduces the current level to a step within the
 * cycle, publishes it in currentStep and restyles the cells from it. Creation, Init and the game
 * manager's start all lead there, and creation also records the cell count the loop relies on.
 * When another progression bar type is selected, the strip destroys its own object instead.
 */
using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Internal;

public class GridBonusSettings : SOSingleton<GridBonusSettings>
{
    public Color colorOutlines = new(1f, 1f, 1f, 1f);
    public Color colorInner = new(0f, 0f, 1f, 1f);
    public Color colorLastIcon = new(1f, 0.68f, 0.03f, 1f);

    /// <summary>
    /// Without menu settings the type falls back to BAR, so this is false.
    /// </summary>
    public bool showGridBonus => (MenuManagerSettings.instance?.PROGRESSION_BAR_TYPE ?? PROGRESSION_BAR_TYPE.BAR) == PROGRESSION_BAR_TYPE.GRID_STEP_BONUS;
}

/// One cell of the strip toward the bonus level.
public class UIGridStepToBonusElement : CvComponent
{
    public Image? imageIconBonus;
    public Text? textBonus;
    public Image? outline, inner, iconCurrentPosition, iconValidatedLevel;
}

/// The home-screen strip: one cell per level of the cycle, the last one the bonus level.
public class UiGridStepToBonus : CvComponent
{
    public Transform? containerBar;
    public GlobalInt? totalSteps;
    public GlobalInt? currentStep;
    public Text? textCurrentLevel;
    public List<UIGridStepToBonusElement> list = new();
    public int count;

    static GridBonusSettings Settings => GridBonusSettings.instance ?? Default;
    static readonly GridBonusSettings Default = new();

    protected override void OnCreated()
    {
        if (!Settings.showGridBonus)
        {
            Destroy(SceneObject);
            return;
        }
        count = list.Count;
        Setup();
    }

    /// <summary>
    /// Neither argument is used: Setup reads the level and the cycle length from the shared values.
    /// </summary>
    public void Init(int currentLevel, int steps) => Setup();

    public void OnGameManagerStarted()
    {
        SceneObject.SetActive(true);
        Transform.LocalScale = Vector3.One;
        Setup();
    }

    public void OnGameHasStarted(bool isStarted)
    {
        if (isStarted) SceneObject.SetActive(false);
    }

    public void OnLevelCompleted(int level, bool success, int score) { }

    public void Setup()
    {
        int level = CurrentLevel.instance?.currentLevel ?? 1;
        // Kept at 1 or more, because a remainder by zero would throw.
        int cycle = Math.Max(1, totalSteps?.value ?? 1);
        // With a cycle of 5, level 8 gives 3 and level 10 gives 0, which marks the bonus level.
        int s = level % cycle;
        currentStep?.Set(s);
        if (textCurrentLevel is not null)
        {
            textCurrentLevel.Value = CvLocalizationManager.Translate("LEVEL").ToUpperInvariant() + " " + level.ToString(CultureInfo.InvariantCulture);
            textCurrentLevel.SceneObject.SetActive(s != 0);
        }
        if (count == 0) return;
        var settings = Settings;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var cell = list[i];
            if (cell is null || !cell.IsAlive) continue;
            // Cells keep their icons between calls, so the previous level's state is cleared
            // first.
            Show(cell.iconCurrentPosition, false);
            Show(cell.iconValidatedLevel, false);
            Show(cell.textBonus, false);
            Show(cell.imageIconBonus, false);
            if (cell.outline is not null) cell.outline.Color = settings.colorOutlines;
            bool last = i == count - 1;
            if (cell.inner is not null) cell.inner.Color = last ? settings.colorLastIcon : settings.colorInner;
            if (last) { Show(cell.imageIconBonus, true); Show(cell.textBonus, true); }
            float scale = 0.9f;
            // At step 3, cells 0 and 1 are validated and cell 2 is the enlarged current one.
            if (i < s - 1) Show(cell.iconValidatedLevel, true);
            if (i == s - 1) { Show(cell.iconCurrentPosition, true); scale = 1.3f; }
            // At step 0 neither test above matches any cell, so the bonus cell is enlarged here,
            // without the position marker.
            if (s == 0 && last) { Show(cell.iconCurrentPosition, false); scale = 1.3f; }
            if (cell.iconCurrentPosition is not null && cell.iconCurrentPosition.SceneObject.ActiveSelf) scale = 1.3f;
            cell.Transform.LocalScale = new Vector3(scale);
        }
    }

    static void Show(Component? c, bool on)
    {
        if (c is not null && c.IsAlive) c.SceneObject.SetActive(on);
    }
}

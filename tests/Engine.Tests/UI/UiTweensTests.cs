/*
 * Runs tweens on interface components and checks them midway, after their end and after being
 * killed. All of them last one second with linear easing, so the midway values are plain averages
 * of start and target.
 */
using System.Numerics;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;

namespace Corvane.Engine.Tests.UI;

public sealed class UiTweensTests : UiTestBase
{
    [Fact]
    public void Interface_values_tween_halfway_and_land_exactly()
    {
        MakeCanvas(new Vector2(1280, 720));
        var panel = Ui.Image(Canvas, "Panel", null, new Color(1, 1, 1, 1), new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
        panel.Type = ImageType.Filled;
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        var column = panel.SceneObject.AddComponent<VerticalLayoutGroup>();
        var label = Ui.Label(panel, "Label", "x", 30, Color.White, new Vector2(0.5f), Vector2.Zero, new Vector2(50, 50));

        group.TweenFade(0, 1).SetEase(Ease.Linear);
        panel.TweenFillAmount(0.5f, 1).SetEase(Ease.Linear);
        label.TweenColor(new Color(0, 0, 0, 1), 1).SetEase(Ease.Linear);
        // This is the second tween on the same image; fill and colour alpha must advance side by
        // side without one replacing the other.
        panel.TweenFade(0.5f, 1).SetEase(Ease.Linear);
        panel.RectTransform.TweenAnchorPos(new Vector2(200, -100), 1).SetEase(Ease.Linear);
        panel.RectTransform.TweenSizeDelta(new Vector2(300, 100), 1).SetEase(Ease.Linear);
        column.TweenSpacing(-40, 1).SetEase(Ease.Linear);

        Host.RunSeconds(0.5);
        Assert.Equal(0.5f, group.Alpha, 1);
        // Halfway from 1 to 0.5 is 0.75. The checks here round, since frame steps need not land
        // exactly on half a second.
        Assert.Equal(0.75f, panel.FillAmount, 1);
        Assert.Equal(0.5f, label.Color.R, 1);
        Assert.Equal(0.75f, panel.Color.A, 1);
        Assert.Equal(new Vector2(100, -50).X, panel.RectTransform.AnchoredPosition.X, 0);
        Assert.Equal(200, panel.RectTransform.SizeDelta.X, 0);
        Assert.Equal(-20, column.Spacing, 0);

        // This brings the total to 1.1 seconds, past the end, so the values are now compared
        // without rounding.
        Host.RunSeconds(0.6);
        Assert.Equal(0, group.Alpha);
        Assert.Equal(0.5f, panel.FillAmount);
        Assert.Equal(new Color(0, 0, 0, 1), label.Color);
        Assert.Equal(new Vector2(200, -100), panel.RectTransform.AnchoredPosition);
        Assert.Equal(-40, column.Spacing);

        // The component is the tween's target: killing it by the component stops it where it is.
        group.TweenFade(1, 1);
        Host.RunFrames(3);
        // The count is 1 because the group's first fade has finished and is no longer there to
        // kill.
        Assert.Equal(1, Tweens.Kill(group));
        float stopped = group.Alpha;
        Host.RunSeconds(1);
        Assert.Equal(stopped, group.Alpha);
    }
}

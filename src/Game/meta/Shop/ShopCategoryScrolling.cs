using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;

namespace MavrinPackages;

/// The shop's tab strip: one tab per page, a marker that slides to the page shown, and arrows to the pages beside it.
public class ShopCategoryScrolling : SingletonMB<ShopCategoryScrolling>
{
    public const float MarkerSeconds = 0.2f;

    /// The moving tab marker.
    public RectTransform? CategorySelection;
    /// One rectangle per tab.
    public List<RectTransform> CategoryPositions = new();
    public List<Text> CategoryTexts = new();
    public Color InactiveTextColor = new(1f, 1f, 1f, 0.55f);
    public Button? RightButton, LeftButton;
    /// The pager the arrows and tabs turn (the shop screen's unless set).
    public ScrollRectSwipe? pager;

    TweenHandle _moveTween;
    int _currentIndex;

    public int CurrentIndex => _currentIndex;

    public void OnPageChanged(int index, bool instant)
    {
        _currentIndex = index;
        _moveTween.Kill();
        int count = CategoryPositions.Count;
        if (count == 0) return;
        int t = Math.Clamp(Math.Min(index, count - 1), 0, count - 1);
        if (CategorySelection is not null && CategoryPositions[t] is { } tab)
        {
            var target = tab.AnchoredPosition;
            if (instant) CategorySelection.AnchoredPosition = target;
            else _moveTween = CategorySelection.TweenAnchorPos(target, MarkerSeconds).SetEase(Corvane.Engine.Tweening.Ease.Linear).SetUpdate(true);
        }
        if (RightButton is not null) RightButton.Interactable = t < count - 1;
        if (LeftButton is not null) LeftButton.Interactable = t != 0;
        for (int i = 0; i < CategoryTexts.Count; i++)
            if (CategoryTexts[i] is { } text) text.Color = i == t ? Color.White : InactiveTextColor;
    }

    ScrollRectSwipe? Pager => pager ?? ShopView.Current?.scrollRect;

    public void OnLeftArrowClicked() => Pager?.ChangePage(_currentIndex - 1, false);
    public void OnRightArrowClicked() => Pager?.ChangePage(_currentIndex + 1, false);
    public void OnCategoryClicked(int index) => Pager?.ChangePage(index, false);
}

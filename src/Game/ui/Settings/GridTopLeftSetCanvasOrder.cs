/*
 * Folds and unfolds a column of setting buttons by changing the vertical spacing of a grid, in two
 * independent components that share a name but sit in different namespaces. In both, a tap enters
 * OnClicked, which flips isOpen, replaces running tweens with new ones and switches the buttons'
 * canvas groups on or off. ForceClose reaches the folded state at once, without animation, and
 * kills the spacing and fade tweens first so they cannot overwrite it. The first component works
 * on lists filled from outside and also manages drawing orders; the second gathers its buttons
 * afresh before each change.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;

namespace Corvane.Internal.UI
{
    /// The gear's grid of setting buttons in the game's scenes: a tap unfolds the column (its vertical spacing tweens
    /// open) and lifts the buttons' canvases above every panel; a second tap folds it back under the gear. Folded at
    /// every level set-up and whenever play starts.
    public class GridTopLeftSetCanvasOrder : Component
    {
        public const int RaisedOrder = 30000;

        public GridLayoutGroup? grid;
        public float openValue = 8.54f;
        /// <summary>
        /// Negative spacing pulls the rows over one another, which is what stacks the buttons when
        /// folded.
        /// </summary>
        public float closeValue = -50.6f;
        /// <summary>
        /// The state last asked for, not the state on screen: it flips at the tap, while the tweens
        /// are still running.
        /// </summary>
        public bool isOpen;
        public List<CanvasGroup?> canvaGroups = new();
        public Image? imageEngrenage;
        public Canvas?[] canvases = Array.Empty<Canvas?>();
        public TweenHandle floatTweener;
        public float spacingSeconds = 0.2f;

        protected override void OnSceneStart()
        {
            grid?.SceneObject.SetActive(true);
            ForceClose();
        }

        public void OnGameManagerStarted()
        {
            grid?.SceneObject.SetActive(true);
            ForceClose();
        }

        public void OnGameHasStarted(bool isStarted)
        {
            // A false value is ignored; the grid comes back through OnGameManagerStarted or the
            // scene start, which activate it and fold it again.
            if (!isStarted) return;
            ForceClose();
            grid?.SceneObject.SetActive(false);
        }

        public void OnClicked()
        {
            Log.Info("GRID TOP LEFT ===> ON CLICKED");
            bool open = !isOpen;
            DOSpacing(open ? openValue : closeValue);
            TurnGear(open ? 360f : -360f);
            foreach (var g in canvaGroups)
            {
                if (g is null || !g.IsAlive) continue;
                // The old fade is stopped first, otherwise a quick second tap would leave two
                // tweens writing opposite alphas to one group.
                Tweens.Kill(g);
                g.TweenFade(open ? 1f : 0f, 0.3f).SetUpdate(true);
                g.Interactable = open;
                // Folded buttons lie invisible under the gear: they must not catch a press meant for the game.
                g.BlocksRaycasts = open;
            }
            if (open) SetButtonCanvasSortingOrders(RaisedOrder);
            else
            {
                int n = Transform.ChildCount;
                foreach (var c in canvases) if (c is not null && c.IsAlive) c.SortingOrder = n;
                SetButtonCanvasSortingOrders(0);
            }
            isOpen = open;
        }

        // One spacing animation at a time: a second tap within its run replaces it instead of racing it.
        void DOSpacing(float to)
        {
            floatTweener.Kill();
            if (grid is null) return;
            // The start is read once, from wherever the grid is now. A tap that folds at a spacing
            // of -20 runs from -20 to closeValue, so the column turns round without a jump.
            float from = grid.Spacing.Y;
            floatTweener = Tweens.To(() => from, DOGridSpacing, to, spacingSeconds).SetUpdate(true).SetTarget(this);
        }

        void TurnGear(float degrees)
        {
            if (imageEngrenage is null) return;
            var t = imageEngrenage.Transform;
            Tweens.Kill(t);
            // 360 degrees is the same orientation as 0, so the rotation mode has to allow the
            // whole turn; a shortest-path rotation would show no movement.
            t.TweenLocalRotate(new Vector3(0, 0, degrees), 0.3f, RotateMode.FastBeyond360).SetUpdate(true);
        }

        public void ForceClose()
        {
            // Orders count down along the array so that earlier canvases draw above later ones in
            // the stack. With 5 children and 3 canvases they get 5, 4 and 3; a null or dead entry
            // still uses up its number.
            int n = Transform.ChildCount;
            foreach (var c in canvases)
            {
                if (c is not null && c.IsAlive) c.SortingOrder = n;
                n--;
            }
            foreach (var g in canvaGroups)
            {
                if (g is null || !g.IsAlive) continue;
                Tweens.Kill(g);
                g.Alpha = 0f;
                g.Interactable = false;
                g.BlocksRaycasts = false;
            }
            floatTweener.Kill();
            DOGridSpacing(closeValue);
            isOpen = false;
        }

        public void SetButtonCanvasSortingOrders(int toAdd)
        {
            // One order for the whole set: with 5 children, RaisedOrder gives 30005 and 0 gives 5.
            int order = toAdd + Transform.ChildCount;
            foreach (var c in canvases) if (c is not null && c.IsAlive) c.SortingOrder = order;
        }

        public void DOGridSpacing(float f)
        {
            // Serves as the tween's setter as well as the direct way to snap. The horizontal
            // spacing is overwritten with 0 on each call.
            if (grid is not null) grid.Spacing = new Vector2(0, f);
        }
    }
}

namespace Corvane.Internal
{
    /// The plain grid controller: it finds its buttons itself (the grid elements under it) at every fold and unfold,
    /// and touches no drawing orders.
    public class GridTopLeftSetCanvasOrder : Component
    {
        public GridLayoutGroup? grid;
        public float openValue = 8.54f;
        public float closeValue = -50.6f;
        public bool isOpen;
        public Image? imageEngrenage;
        public List<GridTopLeftElement> g = new();
        public TweenHandle floatTweener;

        protected override void OnSceneStart() => ForceClose();

        void Collect()
        {
            // The list is rebuilt, not added to, so destroyed buttons drop out and new ones join.
            // A button inactive at this moment is left out, and its canvas group keeps the state
            // it had.
            g.Clear();
            foreach (var e in SceneObject.GetComponentsInChildren<GridTopLeftElement>(includeInactive: false))
                if (e.SceneObject.ActiveInHierarchy) g.Add(e);
        }

        public void OnClicked()
        {
            Log.Info("GRID TOP LEFT ===> ON CLICKED");
            Collect();
            bool open = !isOpen;
            floatTweener.Kill();
            if (grid is not null)
            {
                // Captured before the tween starts, so a tap during a running animation continues
                // from the current spacing.
                float from = grid.Spacing.Y;
                floatTweener = Tweens.To(() => from, DOGridSpacing, open ? openValue : closeValue, 0.3f).SetUpdate(true).SetTarget(this);
            }
            if (imageEngrenage is not null)
            {
                Tweens.Kill(imageEngrenage.Transform);
                imageEngrenage.Transform.TweenLocalRotate(new Vector3(0, 0, open ? 360f : -360f), 0.3f, RotateMode.FastBeyond360).SetUpdate(true);
            }
            foreach (var e in g)
            {
                // The pattern skips both a missing canvas group and one that has been destroyed.
                if (e.canvasGroup is not { IsAlive: true } cg) continue;
                Tweens.Kill(cg);
                cg.TweenFade(open ? 1f : 0f, 0.3f).SetUpdate(true);
                cg.Interactable = open;
                cg.BlocksRaycasts = open;
            }
            isOpen = open;
        }

        public void ForceClose()
        {
            // Collecting comes first because the loop below would otherwise work on the buttons
            // found at the previous tap, or on none at scene start.
            Collect();
            foreach (var e in g)
            {
                if (e.canvasGroup is not { IsAlive: true } cg) continue;
                Tweens.Kill(cg);
                cg.Alpha = 0f;
                cg.Interactable = false;
                cg.BlocksRaycasts = false;
            }
            floatTweener.Kill();
            DOGridSpacing(closeValue);
            isOpen = false;
        }

        public void DOGridSpacing(float f)
        {
            if (grid is not null) grid.Spacing = new Vector2(0, f);
        }
    }
}

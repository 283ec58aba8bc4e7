using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Engine.Storage;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;
using Corvane.Lunder;

namespace Corvane.Lunder
{
    /// An item kind that is presented once when the player first meets it.
    public class UnlockableItem : Component
    {
        /// The object whose copy the popup presents (kept inactive: a copy only is ever shown).
        public SceneObject? objectToShowInUI;

        public SceneObject? GetObjectToShowInUI() => objectToShowInUI;

        /// The text the saved list keeps and the popup's title is made from: the item's name.
        public string Identity => SceneObject.Name;
    }
}

namespace Corvane.Internal
{
    /// Presents each new item once per install: walks the items it is given and shows the first one the saved list
    /// does not hold yet, as a 3-D copy in the popup.
    public class PanelNewItemUnlockedControllerSO : CvComponent
    {
        public SceneObject? myRootObject;
        public PanelNewItemUnlocked? panelNewItemUnlocked;
        public GlobalSavedListString? _listItemsAlreadyUnlocked;

        public static PanelNewItemUnlockedControllerSO? instance => FrameworkState.Current.Singletons.TryGetValue(typeof(PanelNewItemUnlockedControllerSO), out var o)
            && o is PanelNewItemUnlockedControllerSO c && Alive(c) ? c : null;

        /// The popup is open.
        public bool IsVisible => myRootObject is { } r && r.IsAlive && r.ActiveInHierarchy;

        protected override void OnCreated() => FrameworkState.Current.Singletons[typeof(PanelNewItemUnlockedControllerSO)] = this;

        protected override void OnDestroyed()
        {
            if (FrameworkState.Current.Singletons.TryGetValue(typeof(PanelNewItemUnlockedControllerSO), out var o) && ReferenceEquals(o, this))
                FrameworkState.Current.Singletons.Remove(typeof(PanelNewItemUnlockedControllerSO));
        }

        public void DONewItemPanelLogic(List<UnlockableItem>? allItems) => Show(allItems);

        public void Set_listItemsAlreadyUnlocked(GlobalSavedListString? list) => _listItemsAlreadyUnlocked ??= list;

        List<string>? ReadSaved()
        {
            if (_listItemsAlreadyUnlocked is null || !KeyValueStore.HasDefault) return null;
            return _listItemsAlreadyUnlocked.Value;
        }

        /// At most one item per call: the first that exists and was never presented.
        public void Show(List<UnlockableItem>? items)
        {
            if (items is null || ReadSaved() is not { } saved) return;
            foreach (var item in items)
            {
                if (item is null || !item.IsAlive || saved.Contains(item.Identity)) continue;
                Show(item);
                return;
            }
        }

        public void Show(UnlockableItem? itemToShow)
        {
            if (itemToShow is null || !itemToShow.IsAlive || ReadSaved() is not { } saved) return;
            if (itemToShow.GetObjectToShowInUI() is not { } original || !original.IsAlive) return;
            string id = itemToShow.Identity;
            if (saved.Contains(id)) return;

            var copy = SceneObject.Instantiate(original);
            copy.SetActive(false);
            saved.Add(id);
            _listItemsAlreadyUnlocked!.Value = saved;
            KeyValueStore.Default.Save();
            MakeShowable(copy);
            copy.SetActive(true);
            ActiveContainer();
            panelNewItemUnlocked?.Show(copy.Transform, id);
        }

        /// Only a picture: no body, no collider, no behaviour of its own, its own materials, on the interface's layer.
        public static void MakeShowable(SceneObject copy)
        {
            foreach (var rb in copy.GetComponentsInChildren<Rigidbody>(true)) DestroyImmediate(rb);
            foreach (var b in copy.GetComponentsInChildren<Component>(true))
                if (b is not Corvane.Engine.Transform and not MeshRenderer and not Collider and not Corvane.Lunder.UnlockableItem) DestroyImmediate(b);
            foreach (var r in copy.GetComponentsInChildren<MeshRenderer>(true))
                r.SharedMaterial = new Material(r.SharedMaterial?.Color ?? Color.White) { Name = (r.SharedMaterial?.Name ?? "Item") + " (shown)" };
            foreach (var c in copy.GetComponentsInChildren<Collider>(true)) c.Enabled = false;
            int ui = Corvane.Engine.Layers.NameToLayer("UI");
            SetLayer(copy, ui >= 0 ? ui : UiLayer);
        }

        public const int UiLayer = 5;

        static void SetLayer(SceneObject o, int layer)
        {
            o.Layer = layer;
            foreach (var c in o.Children) SetLayer(c, layer);
        }

        public void ActiveContainer() => myRootObject?.SetActive(true);
    }

    /// The popup: the item's name and "UNLOCKED!", the copy turning in front of the turning rays, a fanfare.
    public class PanelNewItemUnlocked : Component
    {
        public Text? text;
        public SceneObject? container;
        public PanelNewItemUnlockedControllerSO? controller;
        public SceneObject? containerGO;
        public List<Image> radialImages = new();
        /// Where the copy is shown: the interface's model preview.
        public UiModelPreview? objectToShowParent;
        public CvGameEvent? OnCloseUnlockPopup;
        public SceneObject? instantiateObjectToShow;
        /// A slight tilt so a long item reads as one while it turns.
        public Quaternion pose = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 30f * Math3D.Deg2Rad);

        protected override void OnSceneStart() => _Awake();

        public void _Awake()
        {
            controller = PanelNewItemUnlockedControllerSO.instance;
            containerGO?.SetActive(false);
            if (controller is null) return;
            controller.myRootObject = container;
            controller.panelNewItemUnlocked = this;
        }

        /// "GREEN_HAT" reads "GREEN HAT UNLOCKED!", and so does "GreenHat".
        public static string Title(string itemType) =>
            CvLocalizationManager.Translate(Words(itemType).ToUpperInvariant()).ToUpperInvariant().Replace("_", " ", StringComparison.Ordinal)
            + " " + CvLocalizationManager.Translate("UNLOCKED!").ToUpperInvariant();

        /// A name written in one run of capitalised words ("FoodLauncher") as words ("Food_Launcher").
        static string Words(string name)
        {
            var b = new System.Text.StringBuilder(name.Length + 4);
            for (int i = 0; i < name.Length; i++)
            {
                if (i > 0 && char.IsUpper(name[i]) && char.IsLower(name[i - 1])) b.Append('_');
                b.Append(name[i]);
            }
            return b.ToString();
        }

        public void Show(Transform? objectToShow, string itemType)
        {
            if (text is not null) text.Value = Title(itemType);
            instantiateObjectToShow = objectToShow?.SceneObject;
            SoundManager.PlayFX("SOUND FANFARE");
            for (int i = 0; i < radialImages.Count; i++)
            {
                var t = radialImages[i].Transform;
                Tweens.Kill(t);
                t.LocalRotation = Quaternion.Identity;
                t.TweenLocalRotate(new Vector3(0f, 0f, 360f), 5f + 3f * i, RotateMode.Incremental).SetEase(Ease.Linear)
                    .SetLoops(-1, LoopType.Incremental).SetUpdate(true);
            }
            if (objectToShow is null) return;
            if (objectToShowParent is { } preview && preview.IsAlive && preview.Stage is not null) preview.Show(objectToShow.SceneObject, pose);
            else Log.Warning("PanelNewItemUnlocked: no model preview; the item is not drawn");
        }

        /// The popup's close button.
        public void Close()
        {
            if (instantiateObjectToShow is { } o && o.IsAlive) Destroy(o);
            instantiateObjectToShow = null;
            if (objectToShowParent is { } preview && preview.IsAlive) preview.Clear(destroy: false);
            foreach (var r in radialImages) if (r.IsAlive) Tweens.Kill(r.Transform);
            containerGO?.SetActive(false);
            OnCloseUnlockPopup?.Raise();
        }
    }
}

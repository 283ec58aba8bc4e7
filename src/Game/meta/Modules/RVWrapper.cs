using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Internal;
using MavrinPackages.Tool.MavrinTuneHelper;

namespace MavrinPackages.Tech.RVModules;

/// The host of the scene's reward modules: shows one module at a time on its canvas over the menu (the menu's objects
/// hidden meanwhile), hides it again, and shows the coins of a module's hand-out flying to the module's counter.
public class RVWrapper : MetaScopeSingletonMB<RVWrapper>
{
    public const string inGameButtonCallerFilePath = "In Game Button";
    public const string NoModulesMessage = "No RVModules in the RVWrapper list";
    public const string NoModuleNamedMessage = "No RVModules find with the name ";

    /// The object holding the module screen.
    public SceneObject? canvas;
    public List<SceneObject> objectToToggle = new();
    public List<RVModule> rvModules = new();
    public RVModule? rvModuleAuthorized;
    public RectTransform? CoinParent, CoinDestination;

    /// A module showed (true, its object name) or could not (false, why).
    public static event Action<bool, string>? OnStartRVModule
    {
        add => Events.started += value;
        remove => Events.started -= value;
    }

    /// The module of that object name was hidden.
    public static event Action<string>? OnEndRVModule
    {
        add => Events.ended += value;
        remove => Events.ended -= value;
    }

    static RVWrapperEvents Events => EngineRuntime.Current.GetModule<RVWrapperEvents>();

    public override string ModuleName => rvModuleAuthorized is null ? "" : rvModuleAuthorized.GetType().Name;
    public override bool VisibilityState => canvas is not null && canvas.ActiveSelf;
    public bool IsShowing => VisibilityState;

    protected override void OnSceneStart() => HideRvModules();

    /// Shows the module over the menu; false (with the failure notification) when it cannot be shown.
    public bool Show(RVModule? module, string source)
    {
        if (module is null || !EngineObject.Alive(module))
        {
            Events.started?.Invoke(false, NoModulesMessage);
            return false;
        }
        if (module.rewardPicker is null && module.data is null)
        {
            Log.Error($"RVWrapper: {module.SceneObject.Name} has no reward data; it is not shown.");
            Events.started?.Invoke(false, module.SceneObject.Name + " has no reward data");
            return false;
        }
        foreach (var o in objectToToggle) if (EngineObject.Alive(o)) o.SetActive(false);
        HideRvModules();
        canvas?.SetActive(true);
        rvModuleAuthorized = module;
        module.SceneObject.SetActive(true);
        module.OnShow();
        Events.started?.Invoke(true, module.SceneObject.Name);
        OnShow(source);
        return true;
    }

    public bool Show(int index, string source)
    {
        if (index >= 0 && index < rvModules.Count) return Show(rvModules[index], source);
        Events.started?.Invoke(false, NoModulesMessage);
        return false;
    }

    public bool Show(string name, string source)
    {
        if (rvModules.Count == 0)
        {
            Events.started?.Invoke(false, NoModulesMessage);
            return false;
        }
        var found = rvModules.Find(m => EngineObject.Alive(m) && m.SceneObject.Name == name);
        if (found is null)
        {
            Events.started?.Invoke(false, NoModuleNamedMessage + name);
            return false;
        }
        return Show(found, source);
    }

    public bool ShowFromIGButton(int index) => Show(index, inGameButtonCallerFilePath);
    public bool ShowFromIGButton(string name) => Show(name, inGameButtonCallerFilePath);

    public void Hide()
    {
        foreach (var o in objectToToggle) if (EngineObject.Alive(o)) o.SetActive(true);
        HideRvModules();
        canvas?.SetActive(false);
        var shown = rvModuleAuthorized;
        if (shown is not null && EngineObject.Alive(shown))
        {
            shown.SceneObject.SetActive(false);
            shown.OnHide();
            Events.ended?.Invoke(shown.SceneObject.Name);
        }
        OnHide();
    }

    /// Hides the shown module, if any (a level change closes it).
    public void HideIfShowing()
    {
        if (IsShowing) Hide();
    }

    void HideRvModules()
    {
        foreach (var m in rvModules) if (EngineObject.Alive(m)) m.SceneObject.SetActive(false);
    }

    /// Coins already credited fly from the module to its counter, which shows them arriving; shown runs once they
    /// have (at once when nothing can fly).
    public void InternalCurrencyAnimation(int quantity, Action? shown = null)
    {
        RewardManager.instance?.CancelCurrentAnim();
        RewardManager.SpawnPaidUICoins(CoinParent, CoinDestination, CoinDestination, shown, quantity, forceStartPos: true);
    }

    /// An icon burst of a currency amount, with the settings of the given module (else the first one), from its
    /// source to its destination; the burst's handle, or the empty GUID when none could start.
    public Guid ExternalCurrencyAnimation(Currency currency, int quantity, RVModule? module = null)
    {
        module ??= rvModules.Count > 0 ? rvModules[0] : null;
        var animator = ItemParticlesAnimator.Instance;
        if (module?.itemAnimation is not { } data || animator is null || module.animationSource is null || module.animationDestination is null) return Guid.Empty;
        int icons = Math.Max(1, (int)MathF.Ceiling(quantity * module.animationQuantityRatio));
        return animator.NewGenericRewardAnimation(currency, data, icons, module.animationSource, module.animationDestination.Position);
    }
}

internal sealed class RVWrapperEvents : EngineModule
{
    public Action<bool, string>? started;
    public Action<string>? ended;
}

/// Presses on a module screen belong to the screen: they reach neither the controls nor the game under it (a touch
/// there never starts a level).
public sealed class RVScreenBlocker : Component, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData e) { }
}

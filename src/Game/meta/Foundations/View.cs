using Corvane.Engine;
using Corvane.Engine.UI;

namespace MavrinPackages;

public delegate void StateEvent();

/// A singleton screen that fades its group in and out on the game clock and takes no touches while fading.
public abstract class View<T> : SingletonMB<T> where T : View<T>
{
    public event StateEvent? OnHide, OnShow, OnTransitionFinished;

    public float m_FadeInDuration = 0.3f;
    public float m_FadeOutDuration = 0.3f;
    public CanvasGroup? m_Group;

    protected bool m_Visible;
    protected float m_StartTime;
    protected float m_Duration;
    protected bool m_InTransition;

    public bool IsVisible => m_Visible;
    public bool InTransition => m_InTransition;

    protected override void OnCreated() => Init();

    /// Hides the view at once.
    public virtual void Init()
    {
        m_Visible = false;
        m_InTransition = false;
        if (m_Group is null) { MissingGroup(); return; }
        m_Group.Alpha = 0f;
        m_Group.Interactable = false;
        m_Group.BlocksRaycasts = false;
    }

    /// Starts a fade-in, also when already visible.
    public virtual void Show()
    {
        Transition(true);
        OnShow?.Invoke();
    }

    public virtual void Hide()
    {
        if (m_Visible) Transition(false);
        OnHide?.Invoke();
    }

    public void Transition(bool visible)
    {
        m_Visible = visible;
        m_StartTime = Time.Now;
        m_InTransition = true;
        m_Duration = visible ? m_FadeInDuration : m_FadeOutDuration;
        if (m_Group is null) { MissingGroup(); return; }
        m_Group.Interactable = false;
        m_Group.BlocksRaycasts = false;
    }

    protected override void OnFrame()
    {
        if (!m_InTransition) return;
        float t = (Time.Now - m_StartTime) / m_Duration;
        // A zero duration gives infinity or NaN: both end the fade.
        if (t < 1f)
        {
            if (m_Group is not null) m_Group.Alpha = m_Visible ? t : 1f - t;
            return;
        }
        m_InTransition = false;
        if (m_Group is not null)
        {
            m_Group.Alpha = m_Visible ? 1f : 0f;
            m_Group.Interactable = m_Visible;
            m_Group.BlocksRaycasts = m_Visible;
        }
        OnTransitionFinished?.Invoke();
    }

    void MissingGroup() => Log.Error($"{GetType().Name} on '{Name}' has no group to fade.");
}

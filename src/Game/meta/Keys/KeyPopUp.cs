using System.Collections;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Audio;
using Corvane.Engine.Tweening;
using Corvane.Engine.UI;
using Corvane.Internal;

namespace MavrinPackages;

/// One key of the pop-up: the image found among its children.
public class KeyIcon : Component
{
    public Image? m_KeyIcon;

    protected override void OnCreated() => m_KeyIcon ??= SceneObject.GetComponentInChildren<Image>(includeInactive: true);

    public void SetKeyColor(Color color)
    {
        m_KeyIcon ??= SceneObject.GetComponentInChildren<Image>(includeInactive: true);
        if (m_KeyIcon is not null) m_KeyIcon.Color = color;
    }
}

/// Shows the keys held after each pickup: the icons light one after the other with a rising note each.
public class KeyPopUp : SingletonMB<KeyPopUp>
{
    public const float CloseDelay = 1.5f;
    static readonly string[] Notes = { SoundTable.OneNoteUiKey, SoundTable.TwoNotesUiKey, SoundTable.ThreeNotesUiKey };
    static readonly Color Unlit = new(0f, 0f, 0f, 1f);

    /// Kept with the pop-up; no code reads it.
    public int m_NbKeyUnlocked;
    public int m_MaxNbKey = 3;
    public KeyIcon? m_KeyTemplate;
    public Transform? m_KeyContainer;
    /// Where the icons are made inside the container (the container itself when not set).
    public Transform? m_KeyIconParent;
    public List<KeyIcon> m_KeyIcons = new();
    ChestRoomKeysManager? _manager;
    Routine? _popUp;

    /// Icons lit by the running or last pop-up.
    public int LitIcons { get; private set; }
    public bool IsShowing => m_KeyContainer is not null && m_KeyContainer.SceneObject.ActiveSelf;

    protected override void OnCreated() => Subscribe();

    protected override void OnSceneStart()
    {
        if (m_KeyTemplate is not null && m_KeyContainer is not null && m_KeyIcons.Count == 0)
            for (int i = 0; i < m_MaxNbKey; i++)
            {
                var icon = SceneObject.Instantiate(m_KeyTemplate.SceneObject, m_KeyIconParent ?? m_KeyContainer).GetComponent<KeyIcon>()!;
                icon.SceneObject.SetActive(true);
                m_KeyIcons.Add(icon);
            }
        m_KeyContainer?.SceneObject.SetActive(false);
        Subscribe();
    }

    /// The manager may come up after the pop-up: it is looked for again until found.
    void Subscribe()
    {
        if (_manager is not null && _manager.IsAlive) return;
        _manager = ChestRoomKeysManager.Instance;
        if (_manager is null) return;
        _manager.OnKeyCollected -= OnKeyCollected;
        _manager.OnKeyCollected += OnKeyCollected;
    }

    protected override void OnActivated() => Subscribe();

    protected override void OnDestroySpecific()
    {
        if (_manager is not null && _manager.IsAlive) _manager.OnKeyCollected -= OnKeyCollected;
    }

    void OnKeyCollected() => ShowKeys(_manager?.CurrentKeys ?? 0);

    /// Shows the pop-up with that many keys held (at most the icons it has are lit).
    public void ShowKeys(int held)
    {
        if (!IsActiveAndEnabled) return;
        if (_popUp is { IsRunning: true }) StopRoutine(_popUp);
        _popUp = StartRoutine(PopUp(Math.Min(m_MaxNbKey, held), CloseDelay));
    }

    IEnumerator PopUp(int n, float closeDelay)
    {
        LitIcons = 0;
        foreach (var icon in m_KeyIcons)
        {
            icon.SetKeyColor(Unlit);
            icon.Transform.LocalScale = Vector3.One;
        }
        m_KeyContainer?.SceneObject.SetActive(true);
        for (int i = 0; i < n && i < m_KeyIcons.Count; i++)
        {
            if (i < Notes.Length) SoundManager.PlayFX(Notes[i]);
            var first = m_KeyIcons[0].Transform;
            Tweens.Kill(first);
            first.LocalScale = Vector3.One;
            first.TweenPunchScale(new Vector3(0.2f), 0.3f, 10, 1f).SetUpdate(true);
            yield return Wait.RealSeconds(0.2f);
            m_KeyIcons[i].SetKeyColor(Color.White);
            LitIcons = i + 1;
        }
        yield return Wait.RealSeconds(closeDelay);
        m_KeyContainer?.SceneObject.SetActive(false);
        yield return null;
    }
}

using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Internal.TestApp;

/// A fold-out list with one switch row for every editor-only flag asset (the resource folder "EDITOR GLOBAL BOOL"),
/// so a tester can flip the flags while the game runs. The rows are built once; the list starts closed.
public sealed class ButtonSOCreativeTestAppManager : Component
{
    public const string Folder = EditorGlobalboolToFalseOnMobile.Folder;

    public ButtonSOCreativeTestApp? buttonSoTemplate;
    public List<GlobalBool> _globalBools = new();
    /// Parent of the rows; shown while the list is open.
    public RectTransform? container;
    /// The button that opens and closes the list.
    public Button? button;
    public bool isOpen;

    protected override void OnCreated()
    {
        button?.OnClick.AddListener(OnClicked);
        _globalBools = Resources.LoadAll<GlobalBool>(Folder);
        if (buttonSoTemplate is not null && container is not null)
            foreach (var gb in _globalBools)
                SceneObject.Instantiate(buttonSoTemplate, container).Init(gb);
        isOpen = false;
        container?.SceneObject.SetActive(false);
    }

    public void OnClicked()
    {
        isOpen = !isOpen;
        container?.SceneObject.SetActive(isOpen);
    }
}

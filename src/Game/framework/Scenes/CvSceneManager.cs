using Corvane.Engine;

namespace Corvane.Internal;

public enum LoadingPriority { Low, BelowNormal, Normal, High }

/// Background scene loads by build index. Each load replaces the active scene once ready unless the
/// caller holds it back through the returned operation.
public static class CvSceneManager
{
    /// The priority asked of background loads. The engine builds scenes on the main thread in one
    /// go, so the value is kept for callers that read it and changes no timing.
    public static LoadingPriority backgroundLoadingPriority { get; set; } = LoadingPriority.Normal;

    static int ActiveIndex => SceneManager.ActiveScene?.BuildIndex ?? 0;

    public static SceneLoad LoadScene(int num) => SceneManager.LoadAsync(num);
    public static SceneLoad ReLoadScene() => LoadScene(ActiveIndex);
    public static SceneLoad LoadNextScene() => LoadScene(ActiveIndex + 1);

    /// Expects the active scene to be past the first; at index 0 it reloads the first scene.
    public static SceneLoad LoadPreviousScene()
    {
        int i = ActiveIndex;
        if (i <= 0) Log.Warning("CvSceneManager LoadPreviousScene from the first scene: reloading it");
        return LoadScene(Math.Max(0, i - 1));
    }

    public static SceneLoad LoadFirstScene() => LoadScene(0);
}

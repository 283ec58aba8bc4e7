using Corvane.Engine;
using Corvane.Engine.Animation;
using Corvane.Engine.UI;

namespace MavrinPackages;

/// A banner over the shop's preview (a skin's caption); hidden whenever the preview changes skin.
public class GameplaySkinsBanner : Component
{
    public Text? m_BannerText;
    public Animator? m_Animator;

    public void Display(bool visible) => SceneObject.SetActive(visible);

    public void SetBannerText(string text)
    {
        if (m_BannerText is not null) m_BannerText.Value = text;
    }
}

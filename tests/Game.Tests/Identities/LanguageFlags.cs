using Corvane.Internal;

namespace Corvane.Kerfuzz.Tests.Identities;

/// The five language flags of the translation service, taken and put back: tests that boot or set a language
/// leave the flags as they found them.
public readonly record struct LanguageFlags(bool English, bool Chinese, bool Japanese, bool French, bool Korean)
{
    public static LanguageFlags Now => new(CvLocalizationManager.isEnglishLangage, CvLocalizationManager.isChinese,
        CvLocalizationManager.isJapanese, CvLocalizationManager.isFrench, CvLocalizationManager.isKorean);

    public void Restore() =>
        (CvLocalizationManager.isEnglishLangage, CvLocalizationManager.isChinese, CvLocalizationManager.isJapanese,
            CvLocalizationManager.isFrench, CvLocalizationManager.isKorean) = (English, Chinese, Japanese, French, Korean);
}

/*
 * Exposes the authored language button that BaseScreenControllerWithHeader listens to.
 */
using AddonShelf.Engine;

namespace AddonShelf.App;

public abstract class BaseScreenViewWithHeader : BaseScreenView
{
    [Authored] private Button languageBtn = null!;
    public Button LanguageBtn => languageBtn;
}

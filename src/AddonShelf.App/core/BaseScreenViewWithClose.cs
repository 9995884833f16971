/*
 * Adds a close button that may be null, so callers check it.
 */
using AddonShelf.Engine;

namespace AddonShelf.App;

public abstract class BaseScreenViewWithClose : BaseScreenView
{
    [Authored(Optional = true)] protected Button? closeButton;
    public Button? CloseButton => closeButton;
}

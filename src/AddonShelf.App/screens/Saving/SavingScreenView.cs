/*
 * Adds no members to the base view, as the popup's text is fixed.
 */
namespace AddonShelf.App;

public sealed class SavingScreenView : BaseScreenView { }

using AddonShelf.Engine;
using AddonShelf.Platform;

namespace AddonShelf.App;

/// <summary>
/// Binds a label to a key of the string table; the text follows the selected locale by itself. Optional arguments
/// fill the placeholders {0}, {1}, … of the text (addresses that are settings of the app, for instance); a text
/// without them shows as written.
/// </summary>
public sealed class LocalizedText : Component
{
    [Authored] private string key = "";
    [Authored] private string table = Localization.TranslationsTable;
    [Authored(Optional = true)] private string[]? arguments = null; // set by the scene's authoring, through reflection
    [Inject] private Localization localization = null!;
    private Label? label;

    public string Key => key;

    /// <summary>Binds the label to another key (content that changes with the state of a screen).</summary>
    public void SetKey(string newKey)
    {
        key = newKey;
        Refresh();
    }

    protected override void OnCreated()
    {
        label = GetComponent<Label>();
        if (label == null) Log.Error($"{this} has no label to fill");
        localization.SelectedLocaleChanged += OnLocaleChanged;
        Refresh();
    }

    protected override void OnDestroyed() => localization.SelectedLocaleChanged -= OnLocaleChanged;

    private void OnLocaleChanged(Locale _) => Refresh();

    private void Refresh()
    {
        if (label != null) label.Text = Fill(localization.GetLocalizedString(table, key));
    }

    private string Fill(string text)
    {
        if (arguments == null) return text;
        for (int i = 0; i < arguments.Length; i++) text = text.Replace("{" + i + "}", arguments[i], StringComparison.Ordinal);
        return text;
    }
}

using AddonShelf.Engine;
using AddonShelf.Platform;

namespace AddonShelf.App;

/// <summary>
/// Makes the links of the text on its object open in the system's browser when tapped. A link's id is its address;
/// only http and https addresses are opened (the browser refuses the rest with a warning). A tap beside the links
/// does nothing.
/// </summary>
public class LinkInText : Component, IPointerClickHandler
{
    private Label? _text;
    [Inject] private IBrowser browser = null!;

    protected override void OnCreated()
    {
        _text = GetComponent<Label>();
        if (_text == null) Log.Error($"{this} has no text whose links it could open");
    }

    public virtual void OnPointerClick(PointerClickData eventData)
    {
        if (_text == null) return;
        int index = _text.FindLinkIndexAt(eventData.X, eventData.Y);
        if (index == -1) return;
        browser.OpenUrl(_text.Links[index].Id);
    }
}

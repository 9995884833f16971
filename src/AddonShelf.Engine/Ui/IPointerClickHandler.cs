namespace AddonShelf.Engine;

/// <summary>A component that wants the clicks on its object (or on children that do not take them themselves).</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerClickData data);
}

namespace AddonShelf.Engine;

/// <summary>A part of the frame that lives outside the component tree: input, layout and drawing (the UI system).</summary>
public interface ISceneSystem
{
    void ProcessInput(Scene scene);
    void Layout(Scene scene);
    void Draw(Scene scene);
}

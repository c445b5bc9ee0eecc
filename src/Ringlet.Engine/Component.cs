namespace Ringlet.Platform;

/// <summary>Anything attached to a scene object: widgets, trigger areas and behaviours.</summary>
public abstract class Component
{
    private SceneObject? owner;

    /// <summary>The scene object this component sits on.</summary>
    public SceneObject Object => owner ?? throw new InvalidOperationException("The component is not attached.");

    public Scene Scene => Object.Scene;

    internal virtual void Attach(SceneObject obj) => owner = obj;
}

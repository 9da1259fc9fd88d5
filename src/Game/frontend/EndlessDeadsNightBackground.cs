using Ironvale.Engine;

/// <summary>The undead night's sky inside the level backdrop.</summary>
public class EndlessDeadsNightBackground : Component
{
    public SceneObject? stars;
}

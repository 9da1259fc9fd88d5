using System.Numerics;
using Ironvale.Engine;

/// <summary>A touch filter: touches stop on its object only while the object is active in the hierarchy.</summary>
public class IgnoreUiRaycastWhenInactive : Component
{
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? camera) => SceneObject.ActiveInHierarchy;
}

using Ironvale.Engine;

/// <summary>The UI kit's animated view. This form shows and hides its object without animation.</summary>
public class BBUIView : Component
{
    public enum Visibility { Visible = 0, NotVisible = 1, Hiding = 2, Showing = 3 }

    public Visibility visibility = Visibility.NotVisible;

    /// <summary>Raised when the view has finished showing.</summary>
    public event Action? ShowCompleted;

    public void ShowView()
    {
        SceneObject.SetActive(true);
        visibility = Visibility.Visible;
        ShowCompleted?.Invoke();
    }

    public void HideView()
    {
        visibility = Visibility.NotVisible;
        SceneObject.SetActive(false);
    }
}

using Ironvale.Engine;

/// <summary>Swaps an image between two sprites as the toggle of the same object turns on and off.</summary>
public class ToggleSpriteSwap : Component
{
    public Image? targetImage;
    public UiSprite? onSprite, offSprite;
    public bool isOn;
    Toggle? _toggle;
    readonly List<Action<bool>> _observers = new();
    bool _listening;

    Toggle? Toggle => _toggle ??= GetComponent<Toggle>();

    protected override void Start()
    {
        var toggle = Toggle;
        if (toggle == null) return;
        Listen(toggle);
        UpdateValue(toggle.IsOn);
    }

    void Listen(Toggle toggle)
    {
        if (_listening) return;
        _listening = true;
        toggle.onValueChanged.AddListener(UpdateValue);
        toggle.onValueChanged.AddListener(v => { foreach (var o in _observers.ToArray()) o(v); });
    }

    public void UpdateValue(bool value)
    {
        if (targetImage == null) return;
        isOn = value;
        (value ? onSprite : offSprite)?.ApplyTo(targetImage);
    }

    /// <summary>Writing sets the toggle, which reports the change back through <see cref="UpdateValue"/>.</summary>
    public bool IsOn
    {
        get => isOn;
        set
        {
            isOn = value;
            if (Toggle is { } t) t.IsOn = value;
        }
    }

    /// <summary>The toggle's value changes as a stream.</summary>
    public IObservable<bool> Value => new ToggleStream(this);

    sealed class ToggleStream(ToggleSpriteSwap owner) : IObservable<bool>
    {
        public IDisposable Subscribe(IObserver<bool> observer)
        {
            Action<bool> push = observer.OnNext;
            owner._observers.Add(push);
            if (owner.Toggle is { } t) owner.Listen(t);
            return new Unsubscriber(() => owner._observers.Remove(push));
        }
    }

    sealed class Unsubscriber(Action dispose) : IDisposable
    {
        public void Dispose() => dispose();
    }
}

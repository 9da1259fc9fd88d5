using System.Numerics;
using System.Text;

namespace Ironvale.Engine;

/// <summary>
/// A one-line text entry. A press on it selects it (<see cref="onSelect"/>); while selected it reads the typed
/// characters (<see cref="Input.inputString"/>), Backspace, Delete, the arrows, Home and End, keeping at most
/// <see cref="CharacterLimit"/> characters (0: no limit) and firing <see cref="onValueChanged"/> on each change. Enter,
/// or a press elsewhere, ends the edit (<see cref="onEndEdit"/>). The placeholder shows while the text is empty.
/// </summary>
public sealed class InputField : Selectable, ISelectHandler, IDeselectHandler, IUpdateSelectedHandler, IUiDrawable
{
    string text = "";
    int caret;
    int shownFrom; // first character the text element shows when the value is wider than the field

    public UiEvent<string> onSelect { get; private set; } = new();
    public UiEvent<string> onValueChanged { get; private set; } = new();
    public UiEvent<string> onEndEdit { get; private set; } = new();

    /// <summary>The text element that shows the value.</summary>
    public Text? TextComponent { get; set; }
    /// <summary>Shown while the value is empty.</summary>
    public Graphic? Placeholder { get; set; }
    public int CharacterLimit { get; set; }
    public Color CaretColor { get; set; } = new(235, 238, 242);
    /// <summary>Caret width in reference pixels.</summary>
    public float CaretWidth { get; set; } = 3f;

    public bool IsFocused { get; private set; }
    public int CaretPosition { get => caret; set => caret = Math.Clamp(value, 0, text.Length); }

    /// <summary>The value; setting it fires <see cref="onValueChanged"/> when it changes.</summary>
    public string Text
    {
        get => text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    void SetText(string? value, bool notify)
    {
        value ??= "";
        value = Clean(value);
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == text) { Refresh(); return; }
        text = value;
        caret = Math.Clamp(caret, 0, text.Length);
        Refresh();
        if (notify) onValueChanged.Invoke(text);
    }

    static string Clean(string s)
    {
        foreach (var ch in s) if (ch < ' ') goto strip;
        return s;
        strip:
        var sb = new StringBuilder(s.Length);
        foreach (var ch in s) if (ch >= ' ') sb.Append(ch);
        return sb.ToString();
    }

    /// <summary>Selects the field so it takes keys.</summary>
    public void ActivateInputField() => SceneObject.World?.System<UiEventSystem>().SetSelected(SceneObject);

    /// <summary>Ends editing (fires <see cref="onEndEdit"/> if it was being edited).</summary>
    public void DeactivateInputField()
    {
        var es = SceneObject.World?.GetSystem<UiEventSystem>();
        if (es != null && es.Selected == SceneObject) es.SetSelected(null);
        else EndEdit();
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        ActivateInputField();
        caret = text.Length;
    }

    public void OnSelect(SceneObject? previous)
    {
        if (!IsInteractable() || IsFocused) return;
        IsFocused = true;
        caret = text.Length;
        Refresh();
        onSelect.Invoke(text);
    }

    public void OnDeselect(SceneObject? next) => EndEdit();

    void EndEdit()
    {
        if (!IsFocused) return;
        IsFocused = false;
        Refresh();
        onEndEdit.Invoke(text);
    }

    public void OnUpdateSelected()
    {
        if (!IsFocused || !IsInteractable()) return;
        var input = SceneObject.World!.Input;
        if (input.GetKeyDown(Key.Enter))
        {
            DeactivateInputField();
            return;
        }
        var value = text;
        int c = caret;
        if (input.GetKeyDown(Key.Backspace) && c > 0) { value = value.Remove(c - 1, 1); c--; }
        if (input.GetKeyDown(Key.Delete) && c < value.Length) value = value.Remove(c, 1);
        if (input.GetKeyDown(Key.Left)) c = Math.Max(0, c - 1);
        if (input.GetKeyDown(Key.Right)) c = Math.Min(value.Length, c + 1);
        if (input.GetKeyDown(Key.Home)) c = 0;
        if (input.GetKeyDown(Key.End)) c = value.Length;
        foreach (var ch in input.InputString)
        {
            if (ch == '\b') { if (c > 0) { value = value.Remove(c - 1, 1); c--; } continue; }
            if (ch == '\n' || ch == '\r') { caret = c; SetText(value, true); DeactivateInputField(); return; }
            if (ch < ' ') continue;
            if (CharacterLimit > 0 && value.Length >= CharacterLimit) continue;
            value = value.Insert(c, ch.ToString());
            c++;
        }
        caret = c;
        SetText(value, true);
    }

    protected internal override void OnEnable() => Refresh();

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (IsFocused) DeactivateInputField();
    }

    /// <summary>Shows the value (the part around the caret when it is wider than the field) and the placeholder.</summary>
    void Refresh()
    {
        if (Placeholder != null) Placeholder.Enabled = text.Length == 0;
        var t = TextComponent;
        if (t == null) return;
        t.RichText = false;
        t.WordWrap = false;
        float width = t.RectTransform.Size.X;
        shownFrom = Math.Min(shownFrom, caret);
        // Keep the caret in view: drop characters from the left until the shown part up to the caret fits.
        while (shownFrom < caret && TextMeasure.Measure(text[shownFrom..caret], t.FontSize) > width) shownFrom++;
        if (shownFrom > text.Length) shownFrom = 0;
        int end = text.Length;
        while (end > caret && TextMeasure.Measure(text[shownFrom..end], t.FontSize) > width) end--;
        t.Text = text[shownFrom..end];
    }

    public void DrawUi(UiDrawContext ctx)
    {
        if (!IsFocused || TextComponent == null) return;
        var w = SceneObject.World;
        // Blink: on for about half a second, off for as long.
        if (w != null && (w.Time.UnscaledTime % 1.06f) > 0.53f) return;
        var t = TextComponent;
        var rt = t.RectTransform;
        var r = rt.Rect;
        float size = t.FontSize;
        int a = (int)t.Alignment;
        float ax = (a % 3) * 0.5f, av = (a / 3) * 0.5f;
        float lineW = TextMeasure.Measure(t.Text, size);
        int upto = Math.Clamp(caret - shownFrom, 0, t.Text.Length);
        float x = r.XMin + (r.Width - lineW) * ax + TextMeasure.Measure(t.Text[..upto], size);
        float top = r.YMax - (r.Height - size) * av;
        var m = rt.ScreenMatrix;
        float scale = Graphic.ScaleOf(m);
        ctx.List.Line(Vector2.Transform(new Vector2(x, top), m), Vector2.Transform(new Vector2(x, top - size), m),
            CaretWidth * scale, ctx.Fade(CaretColor));
    }

    protected internal override void OnCloned(Component source)
    {
        onSelect = onSelect.CloneFor(source, this);
        onValueChanged = onValueChanged.CloneFor(source, this);
        onEndEdit = onEndEdit.CloneFor(source, this);
    }
}

using System.Text;
using Kovel;
using Kovel.EventSystems;
using Kovel.UI;

/// <summary>
/// A one-line text entry: a click gives it the keyboard, typed characters are appended, backspace removes
/// the last one, return or a click on another entry gives the keyboard up. Its "Text" child shows the
/// value, or the placeholder in a dimmer colour while empty.
/// </summary>
public class InputBox : Behaviour, IPointerClickHandler
{
    public string placeholder = "";
    public int characterLimit = 32;
    public Color textColor = Color.White;
    public Color placeholderColor = new(1f, 1f, 1f, 0.45f);

    private static InputBox? _focused;
    private readonly StringBuilder _value = new();
    private Text? _label;
    private string? _shown;

    public string text
    {
        get => _value.ToString();
        set
        {
            _value.Clear();
            if (!string.IsNullOrEmpty(value)) _value.Append(value, 0, Math.Min(value.Length, characterLimit));
            Refresh();
        }
    }

    public bool IsFocused => _focused == this;

    protected override void OnCreate()
    {
        _label = Transform.Find("Text")?.GetComponent<Text>();
        Refresh();
    }

    // The label's own set-up runs after this one is created; show the value again once every part is built.
    protected override void OnStart()
    {
        _shown = null;
        Refresh();
    }

    protected override void OnDisable()
    {
        if (_focused == this) _focused = null;
        Refresh();
    }

    public void OnPointerClick(PointerEventData eventData) => Focus();

    public void Focus()
    {
        var previous = _focused;
        _focused = this;
        previous?.Refresh();
        Refresh();
    }

    protected override void OnUpdate()
    {
        if (_focused != this) return;
        bool changed = false;
        if (Input.GetKeyDown(KeyCode.Backspace) && _value.Length > 0)
        {
            _value.Length--;
            changed = true;
        }
        foreach (char c in Input.InputString)
        {
            if (char.IsControl(c) || _value.Length >= characterLimit) continue;
            _value.Append(c);
            changed = true;
        }
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            _focused = null;
            changed = true;
        }
        if (changed) Refresh();
    }

    private void Refresh()
    {
        if (_label == null) return;
        bool empty = _value.Length == 0;
        string shown = empty && _focused != this ? placeholder : _value + (_focused == this ? "|" : "");
        if (shown == _shown) return;
        _shown = shown;
        _label.TextValue = shown;
        _label.Color = empty && _focused != this ? placeholderColor : textColor;
    }
}

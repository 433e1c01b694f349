using System.Numerics;
using Chicane.Engine.Core;

namespace Chicane.Engine.UI;

/// <summary>
/// A horizontal slider: pressing or dragging on its rectangle sets the value from the pointer's x, left = min,
/// right = max. <see cref="FillImage"/> (when set) shows the filled part, <see cref="Handle"/> (when set) is
/// anchored at the value's place along the slider.
/// </summary>
public sealed class Slider : UiSelectable
{
    private float current;

    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public Image? FillImage;
    public UiRect? Handle;
    public List<Action<float>> onValueChanged = new();

    public float value
    {
        get => Constrain(current);
        set
        {
            var v = Constrain(value);
            if (v == Constrain(current)) { current = v; return; }
            current = v;
            UpdateVisuals();
            InvokeAll(this, onValueChanged, v);
        }
    }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float normalizedValue
    {
        get => maxValue == minValue ? 0f : (value - minValue) / (maxValue - minValue);
        set => this.value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v)
    {
        current = Constrain(v);
        UpdateVisuals();
    }

    protected internal override void Awake()
    {
        base.Awake();
        current = Constrain(current);
        UpdateVisuals();
    }

    protected internal override void OnPointerDown(Vector2 canvasPoint) => SetFromPointer(canvasPoint);

    protected internal override void OnDrag(Vector2 canvasPoint) => SetFromPointer(canvasPoint);

    private void SetFromPointer(Vector2 canvasPoint)
    {
        var rect = Rect;
        if (rect is null) return;
        var local = rect.LocalRect;
        if (local.Width <= 0f) return;
        var x = rect.CanvasToLocal(canvasPoint).X;
        normalizedValue = Math.Clamp((x - local.X) / local.Width, 0f, 1f);
    }

    private float Constrain(float v)
    {
        var lo = Math.Min(minValue, maxValue);
        var hi = Math.Max(minValue, maxValue);
        if (float.IsNaN(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    private void UpdateVisuals()
    {
        var n = normalizedValue;
        if (FillImage is not null) FillImage.FillAmount = n;
        if (Handle is not null) Handle.Anchor = Handle.Anchor with { X = n };
    }
}

/// <summary>
/// A one-line text input. A click focuses it (a click anywhere else ends the edit); while focused, typed characters
/// are appended up to <see cref="characterLimit"/> (0 = no limit), backspace deletes the last one, and enter
/// submits: <see cref="onSubmit"/> then <see cref="onEndEdit"/> run and the focus goes.
/// <see cref="TextComponent"/> shows the text (as plain text, never markup); <see cref="Placeholder"/> shows while it is empty.
/// </summary>
public sealed class InputField : UiSelectable
{
    private string content = "";

    public Label? TextComponent;
    public Label? Placeholder;
    public int characterLimit;
    public List<Action<string>> onValueChanged = new();
    public List<Action<string>> onEndEdit = new();
    public List<Action<string>> onSubmit = new();

    public bool isFocused => Host.Ui.Focused == this;

    public string text
    {
        get => content;
        set
        {
            var v = Limit(value ?? "");
            if (v == content) return;
            content = v;
            Refresh();
            InvokeAll(this, onValueChanged, v);
        }
    }

    public void SetTextWithoutNotify(string value)
    {
        content = Limit(value ?? "");
        Refresh();
    }

    /// <summary>Gives the field the keyboard focus from code.</summary>
    public void ActivateInputField() => Host.Ui.SetFocus(this);

    /// <summary>Ends the edit from code (runs <see cref="onEndEdit"/> when it was focused).</summary>
    public void DeactivateInputField()
    {
        if (isFocused) Host.Ui.SetFocus(null);
    }

    protected internal override void Awake()
    {
        base.Awake();
        if (TextComponent is not null) TextComponent.RichText = false;
        content = Limit(content);
        Refresh();
    }

    protected internal override void LateUpdate() => Refresh();

    internal void OnFocusLost() => InvokeAll(this, onEndEdit, content);

    internal void ProcessTyped(string typed)
    {
        foreach (var ch in typed)
        {
            if (ch == '\b')
            {
                if (content.Length > 0)
                {
                    var cut = content.Length - 1;
                    if (cut > 0 && char.IsLowSurrogate(content[cut]) && char.IsHighSurrogate(content[cut - 1])) cut--;
                    text = content[..cut];
                }
            }
            else if (ch is '\r' or '\n')
            {
                InvokeAll(this, onSubmit, content);
                Host.Ui.SetFocus(null);
                return;
            }
            else if (!char.IsControl(ch))
            {
                if (characterLimit > 0 && content.Length >= characterLimit) continue;
                text = content + ch;
            }
        }
    }

    private string Limit(string v) => characterLimit > 0 && v.Length > characterLimit ? v[..characterLimit] : v;

    private void Refresh()
    {
        if (!Runtime.Awakened) return;
        var focused = GameObject.Scene is not null && isFocused;
        if (TextComponent is not null)
        {
            var caret = focused && (int)(Host.Time.UnscaledTime * 2f) % 2 == 0 ? "|" : "";
            TextComponent.Text = content + caret;
        }
        if (Placeholder is not null) Placeholder.enabled = content.Length == 0 && !focused;
    }
}

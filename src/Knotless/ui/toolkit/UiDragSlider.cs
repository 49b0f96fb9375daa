namespace Knotless.Engine.UI;

/// <summary>
/// Makes the <see cref="UiSlider"/> on its object a control: a press on the bar sets the value where the pointer is
/// and a drag (the pointer held) follows it until it is let go, wherever it goes meanwhile; the keys and the gamepad
/// move it by <see cref="step"/> (<see cref="IUiAdjustable.Adjust"/>). Values are whole numbers within the bar's
/// range. <see cref="onValueChanged"/> runs on every change (while dragging too), <see cref="onCommitted"/> once a
/// change is done (the pointer let go, or a key step), so a store is written once per change, not per frame.
/// </summary>
public sealed class UiDragSlider : Component, IUiAdjustable
{
    public bool interactable = true;
    /// <summary>How far one key step moves the value.</summary>
    public float step = 10f;
    public Action<float>? onValueChanged;
    public Action<float>? onCommitted;

    UiSlider? _bar;
    bool _dragging;
    float _pressValue;

    public bool Interactable => interactable;

    /// <summary>True while the pointer drags the bar.</summary>
    public bool Dragging => _dragging;

    UiSlider Bar => _bar ??= GetComponent<UiSlider>() ?? SceneObject.AddComponent<UiSlider>();

    public float Value => Bar.Value;

    /// <summary>Sets the value (rounded to a whole number, clamped to the range) without calling either callback.</summary>
    public void SetValueWithoutNotify(float value) => Bar.Value = MathF.Round(value);

    /// <summary>A press of the pointer on the bar starts a drag there; a press from the keys does nothing (they
    /// move the value with <see cref="Adjust"/>).</summary>
    public void Press()
    {
        if (!interactable || !IsActiveAndEnabled) return;
        var input = Scene.Services.Get<IInputSource>();
        if (input is null || !input.PrimaryPointerDown) return;
        _dragging = true;
        _pressValue = Bar.Value;
        Follow(input.PointerPosition);
    }

    public void Adjust(int steps)
    {
        if (!interactable || !IsActiveAndEnabled || steps == 0) return;
        float before = Bar.Value;
        Bar.Value = MathF.Round(before + steps * step);
        if (Bar.Value == before) return;
        onValueChanged?.Invoke(Bar.Value);
        onCommitted?.Invoke(Bar.Value);
    }

    protected internal override void Update()
    {
        if (!_dragging) return;
        var input = Scene.Services.Get<IInputSource>();
        if (input is not null && (input.PrimaryPointerHeld || input.PrimaryPointerDown))
        {
            Follow(input.PointerPosition);
            return;
        }
        _dragging = false;
        if (Bar.Value != _pressValue) onCommitted?.Invoke(Bar.Value);
    }

    protected internal override void OnDisable()
    {
        // A panel closed mid-drag keeps the value reached.
        if (_dragging && Bar.Value != _pressValue) onCommitted?.Invoke(Bar.Value);
        _dragging = false;
    }

    /// <summary>Sets the value from the pointer's place along the bar (window pixels).</summary>
    void Follow(Vec2 pointer)
    {
        var rect = GetComponent<UiRect>();
        var canvas = rect?.Canvas;
        if (rect is null || canvas is null) return;
        var box = canvas.ToScreen(rect.Box);
        if (box.Width <= 0f) return;
        float f = Math.Clamp((pointer.X - box.X) / box.Width, 0f, 1f);
        var bar = Bar;
        float before = bar.Value;
        bar.Value = MathF.Round(bar.MinValue + f * (bar.MaxValue - bar.MinValue));
        if (bar.Value != before) onValueChanged?.Invoke(bar.Value);
    }
}

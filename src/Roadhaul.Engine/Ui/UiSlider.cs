namespace Roadhaul.Engine.Ui;

public sealed class UiSlider : UiElement
{
    private float _value;

    public float Min { get; set; }
    public float Max { get; set; } = 1f;

    /// <summary>Raised with the new value whenever it changes.</summary>
    public event Action<float>? ValueChanged;

    public float Value
    {
        get => _value;
        set
        {
            var clamped = Math.Clamp(value, Min, Max);
            if (clamped == _value)
            {
                return;
            }
            _value = clamped;
            ValueChanged?.Invoke(clamped);
        }
    }

    /// <summary>Sets the value without raising <see cref="ValueChanged"/> (scene set-up).</summary>
    public void SetWithoutNotify(float value) => _value = Math.Clamp(value, Min, Max);
}

namespace Cubeburst.Desktop.Input;

/// <summary>One change of a gamepad: an axis moved to a value, or a button went down or up.</summary>
public readonly record struct PadEvent(bool IsAxis, int Axis, float Value, PadButton Button, bool Down);

/// <summary>
/// The gamepad as the game's frames see it, whether the window read it or a script said it: the left stick's two
/// axes (0 across, 1 down, -1 to 1) and the buttons' changes in order since the last frame.
/// </summary>
public sealed class PadInput
{
    public const int Axes = 2;
    readonly float[] axes = new float[Axes];
    readonly bool[] down = new bool[Enum.GetValues<PadButton>().Length];
    readonly List<PadEvent> queued = new();

    /// <summary>Raised for every change, in order (a recorder listens here).</summary>
    public event Action<PadEvent>? Changed;

    public float Axis(int i) => axes[i];

    public bool IsDown(PadButton b) => down[(int)b];

    /// <summary>The button changes since the last <see cref="TakeButtons"/>, in order.</summary>
    public IReadOnlyList<PadEvent> Buttons => queued;

    public void SetAxis(int axis, float value)
    {
        if ((uint)axis >= Axes || !float.IsFinite(value)) return;
        value = Math.Clamp(value, -1f, 1f);
        if (BitConverter.SingleToInt32Bits(axes[axis]) == BitConverter.SingleToInt32Bits(value)) return;
        axes[axis] = value;
        Changed?.Invoke(new PadEvent(true, axis, value, default, false));
    }

    public void SetButton(PadButton b, bool isDown)
    {
        if (down[(int)b] == isDown) return;
        down[(int)b] = isDown;
        var e = new PadEvent(false, 0, 0, b, isDown);
        queued.Add(e);
        Changed?.Invoke(e);
    }

    /// <summary>A pad unplugged: the stick centres and every held button comes up, so nothing stays held.</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < Axes; i++) SetAxis(i, 0f);
        for (int b = 0; b < down.Length; b++) SetButton((PadButton)b, false);
    }

    public void ClearButtons() => queued.Clear();
}

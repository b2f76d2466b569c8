namespace Shoreline.Platform.UI;

/// <summary>A panel: a container with an optional rounded background.</summary>
public sealed class UiPanel : Behaviour
{
    [Services.NotCopied] internal KeptRect rect;
    public Color color = Color.Clear;
    public float cornerRadius = 12f;

    private bool _blocksPointer = true;

    /// <summary>Blocks presses from reaching the joystick when it has a visible background.</summary>
    public bool blocksPointer
    {
        get => _blocksPointer;
        set
        {
            if (_blocksPointer == value) return;
            _blocksPointer = value;
            BlockingChanges++;
        }
    }

    /// <summary>Counts changes of any panel's <see cref="blocksPointer"/>: the UI keeps its blocking panels until it moves.</summary>
    internal static int BlockingChanges;

    /// <summary>The button that has the focus when the panel opens (null: its first button).</summary>
    public UiButton? firstFocus;

    // Whether a shown button sits under it, as last worked out while the scene's structure stood as it stands
    // now: buttons come and go, show and hide, and move only with changes the structure count takes in.
    [Services.NotCopied] internal bool holdsButton;
    [Services.NotCopied] internal int holdsButtonAt = -1;
}

public enum TextAlign { Left, Center, Right }

/// <summary>
/// A text label. What it shows is a string, or characters written into its own buffer (text tweens do that
/// every frame, amounts whenever they change, so they make no strings); <see cref="shownText"/> reads either
/// without making one.
/// </summary>
public sealed class UiText : Behaviour
{
    private string _text = "";
    private char[] _chars = Array.Empty<char>();
    private int _charCount;
    private bool _showsChars;

    /// <summary>The text shown. Read while the buffer is shown, it is made into a string once.</summary>
    public string text
    {
        get
        {
            if (_showsChars)
            {
                _text = new string(_chars, 0, _charCount);
                _showsChars = false;
            }
            return _text;
        }
        set
        {
            _text = value ?? "";
            _showsChars = false;
        }
    }

    /// <summary>The characters shown now, without making a string.</summary>
    public ReadOnlySpan<char> shownText => _showsChars ? _chars.AsSpan(0, _charCount) : _text.AsSpan();

    /// <summary>Shows a copy of <paramref name="chars"/> from the label's own buffer: a text that changes often (a count, an amount) makes no string.</summary>
    public void Show(ReadOnlySpan<char> chars) => chars.CopyTo(ShowChars(chars.Length));

    /// <summary>Shows <paramref name="length"/> characters from the buffer; the caller fills the span it gets.</summary>
    internal Span<char> ShowChars(int length)
    {
        if (_chars.Length < length) _chars = new char[Math.Max(length, Math.Max(16, _chars.Length * 2))];
        _charCount = length;
        _showsChars = true;
        return _chars.AsSpan(0, length);
    }

    public float fontSize = 32f;
    public Color color = Color.White;
    public TextAlign align = TextAlign.Center;
    public bool richText;
    public bool outline = true;
}

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

public enum ImageShape { Rect, RoundedRect, Circle, Ring }

/// <summary>An image: a coloured shape with a fill amount (0..1).</summary>
public sealed class UiImage : Behaviour
{
    public Color color = Color.White;
    public ImageShape shape = ImageShape.Rect;
    public FillMethod fillMethod = FillMethod.None;
    public float fillAmount = 1f;

    /// <summary>Ring thickness as a share of the radius.</summary>
    public float ringThickness = 0.25f;
}

/// <summary>A clickable button. The scene binds its click handlers; a click is a press and a release on it.</summary>
public sealed class UiButton : Behaviour
{
    [Services.NotCopied] internal KeptRect rect;
    public bool interactable = true;
    public Color normalColor = Color.Rgb(0xFFB000);
    public Color disabledColor = Color.Rgb(0x9A9A9A);

    /// <summary>An invisible button only catches presses (for example a full-screen tap area).</summary>
    public bool invisible;

    public bool isHovered { get; internal set; }
    public bool isPressed { get; internal set; }

    /// <summary>The button a gamepad's A presses (see <see cref="UiFocus"/>).</summary>
    public bool isFocused { get; internal set; }

    public event Action? onClick;

    /// <summary>Runs the click handlers, as a completed click on an interactable button does.</summary>
    public void Click()
    {
        if (interactable) onClick?.Invoke();
    }

    internal bool HasHandlers => onClick != null;
}

/// <summary>A horizontal slider showing a value between its bounds.</summary>
public sealed class UiSlider : Behaviour
{
    public float minValue;
    public float maxValue = 1f;
    public float value;
    public Color backColor = Color.Rgb(0x303040, 200);
    public Color fillColor = Color.Rgb(0x4CD964);

    public float normalizedValue => maxValue == minValue ? 0f : Math.Clamp((value - minValue) / (maxValue - minValue), 0f, 1f);
}

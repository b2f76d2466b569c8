using Shoreline.Platform;
using Shoreline.Platform.UI;

namespace Shoreline.Desktop.Settings;

/// <summary>A short line on screen for a moment (such as "Sound off" after M), then gone.</summary>
internal sealed class Notice : Behaviour
{
    public const float Seconds = 1.6f;

    public UiText? text;
    private float _left;

    public bool Showing => gameObject.activeSelf;

    public void Show(string line)
    {
        if (text != null) text.text = line;
        _left = Seconds;
        gameObject.SetActive(true);
    }

    protected override void OnUpdate()
    {
        _left -= scene.Clock.DeltaTime;
        if (_left <= 0f) gameObject.SetActive(false);
    }
}

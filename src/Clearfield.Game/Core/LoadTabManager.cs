using Clearfield.Platform.Scene;
using Clearfield.Platform.Ui;

namespace Clearfield.Game.Core;

/// <summary>The loading bar: fills at half a bar per second and hides its panel above 0.95.</summary>
public sealed class LoadTabManager : Component
{
    public UiImage? _fill;

    protected override void Update()
    {
        if (_fill == null) return;
        if (_fill.fillAmount > 0.95f)
        {
            gameObject.SetActive(false);
            return;
        }
        _fill.fillAmount += World.Clock.deltaTime * 0.5f;
    }
}

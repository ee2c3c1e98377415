using System.Globalization;
using Rushline.Engine;
using Rushline.Engine.Rendering;

namespace Rushline.Game.Fighters;

/// <summary>Feeds a fighter's hit points to its bar and prints the number.</summary>
public sealed class HpGauge : Component
{
    [Serialized]
    private Gauge? _gauge;

    [Serialized]
    private TextMesh? _text;

    private int _maxHp;

    public void Configure(Gauge gauge, TextMesh? text)
    {
        _gauge = gauge;
        _text = text;
    }

    public void Initialize(int maxHp, int hp, Transform targetTransform)
    {
        (_gauge ??= GetComponentInChildren<Gauge>())?.Initialize(targetTransform);
        _maxHp = maxHp;
        UpdateHp(hp);
    }

    public void UpdateHp(int hp)
    {
        if (_gauge != null)
        {
            _gauge.Value = (float)hp / _maxHp;
        }

        if (_text != null)
        {
            _text.Text = Math.Max(hp, 0).ToString(CultureInfo.InvariantCulture);
        }
    }
}

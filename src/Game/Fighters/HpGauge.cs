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

    // Hit points change at every hit: each number's text is made once and shared by every gauge
    // (a race between scenes on two threads only makes the same text twice).
    private static readonly string?[] _numbers = new string?[4096];

    public void Configure(Gauge gauge, TextMesh? text)
    {
        _gauge = gauge;
        _text = text;
    }

    public void Initialize(int maxHp, int hp, Transform targetTransform)
    {
        (_gauge ??= GetComponentInChildren<Gauge>())?.Initialize(targetTransform);
        _maxHp = maxHp;

        // Every number the gauge can show (hit points stay between 0 and the maximum) is made
        // here, while the level loads, rather than at a hit in play.
        for (int n = Math.Min(maxHp, _numbers.Length - 1); n >= 0; n--)
        {
            NumberText(n);
        }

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
            _text.Text = NumberText(Math.Max(hp, 0));
        }
    }

    internal static string NumberText(int n) =>
        (uint)n < (uint)_numbers.Length
            ? _numbers[n] ??= n.ToString(CultureInfo.InvariantCulture)
            : n.ToString(CultureInfo.InvariantCulture);
}

using Rushline.Engine;
using Rushline.Engine.UI;

namespace Rushline.Game.Presentation;

/// <summary>A counter with an icon; the game uses it for the lives.</summary>
public sealed class ResourceDisplay : Component
{
    [Serialized]
    private Text? _text;

    private int _number;
    private int _targetNumber;

    public int Number => _targetNumber;

    public void Configure(Text text) => _text = text;

    public void Initialize(int shortageThreshold)
    {
    }

    public void UpdateNumber(int number)
    {
        _number = _targetNumber = number;
        if (_text != null)
        {
            _text.Content = _number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public void UpdateNumberWithScaleAnimation(int number) => UpdateNumber(number);

    public void DisplayAddingNumber(int addingNumber, Color color)
    {
    }
}

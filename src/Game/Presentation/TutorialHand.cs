using Rushline.Engine;

namespace Rushline.Game.Presentation;

/// <summary>The pointing hand on the overlay UI; the game manager moves it with the finger in record mode.</summary>
public sealed class TutorialHand : Component
{
}

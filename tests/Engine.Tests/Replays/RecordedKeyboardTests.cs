using Rushline.Engine.Input;
using Rushline.Engine.Replays;

namespace Rushline.Engine.Tests.Replays;

public class RecordedKeyboardTests
{
    private sealed class Keys : IKeyboard
    {
        public bool Space;

        public bool WasPressed(Key key) => key == Key.Space && Space;

        public bool WasReleased(Key key) => false;

        public bool IsDown(Key key) => key == Key.Space && Space;
    }

    [Fact]
    public void LosingAndRegainingTheFocusAreReleasesAndPressesOfAKey()
    {
        bool focused = true;
        var keyboard = new RecordedKeyboard(new Keys(), () => focused);
        var seen = new List<(bool Down, bool Pressed, bool Released)>();
        foreach (bool f in new[] { true, true, false, false, true })
        {
            focused = f;
            keyboard.Sample();
            seen.Add((keyboard.IsDown(Key.WindowFocused), keyboard.WasPressed(Key.WindowFocused), keyboard.WasReleased(Key.WindowFocused)));
        }

        Assert.Equal([(true, true, false), (true, false, false), (false, false, true), (false, false, false), (true, true, false)], seen);
    }

    [Fact]
    public void AnswersFromTheSampleNotFromTheSource()
    {
        var source = new Keys { Space = true };
        var keyboard = new RecordedKeyboard(source);
        keyboard.Sample();
        source.Space = false;
        Assert.True(keyboard.WasPressed(Key.Space));
        keyboard.Sample();
        Assert.False(keyboard.IsDown(Key.Space));

        var played = new RecordedKeyboard();
        played.Set(keyboard.Down, 1UL << (int)Key.B, 0);
        Assert.True(played.WasPressed(Key.B));
        Assert.False(played.IsDown(Key.B));
    }
}

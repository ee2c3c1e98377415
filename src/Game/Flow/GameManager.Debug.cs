using Rushline.Engine.Logging;

namespace Rushline.Game;

/// <summary>Keys of the developer aids.</summary>
public enum DebugKey
{
    LeftShift,
    Left,
    Right,
    Up,
    Down,
    Space,
    B,
    L,
    D,

    /// <summary>"Complete Level".</summary>
    C,

    /// <summary>"ShowLevelComplete".</summary>
    V,
}

/// <summary>Keyboard state for the developer aids, read once per frame.</summary>
public interface IDebugKeys
{
    bool WasPressed(DebugKey key);

    bool WasReleased(DebugKey key);
}

/// <summary>The developer keys on an engine keyboard.</summary>
public sealed class KeyboardDebugKeys(Engine.Input.IKeyboard keyboard) : IDebugKeys
{
    public bool WasPressed(DebugKey key) => keyboard.WasPressed(Map(key));

    public bool WasReleased(DebugKey key) => keyboard.WasReleased(Map(key));

    private static Engine.Input.Key Map(DebugKey key) => key switch
    {
        DebugKey.LeftShift => Engine.Input.Key.LeftShift,
        DebugKey.Left => Engine.Input.Key.Left,
        DebugKey.Right => Engine.Input.Key.Right,
        DebugKey.Up => Engine.Input.Key.Up,
        DebugKey.Down => Engine.Input.Key.Down,
        DebugKey.Space => Engine.Input.Key.Space,
        DebugKey.B => Engine.Input.Key.B,
        DebugKey.L => Engine.Input.Key.L,
        DebugKey.D => Engine.Input.Key.D,
        DebugKey.C => Engine.Input.Key.C,
        _ => Engine.Input.Key.V,
    };
}

public sealed partial class GameManager
{
    private void ProcessDebugKey(IDebugKeys keys)
    {
        if (keys.WasPressed(DebugKey.LeftShift))
        {
            Time.TimeScale = 3f;
        }
        else if (keys.WasReleased(DebugKey.LeftShift))
        {
            Time.TimeScale = 1f;
        }

        if (keys.WasPressed(DebugKey.Left))
        {
            Restore();
        }
        else if (keys.WasPressed(DebugKey.Right) || keys.WasPressed(DebugKey.Up))
        {
            AdvanceLevelIndex();
            _playData.Save();
            StartGame();
        }
        else if (keys.WasPressed(DebugKey.Down))
        {
            if (_playData.levelIndex > 0)
            {
                _playData.levelIndex -= 1;
                _playData.Save();
            }

            StartGame();
        }
        else if (keys.WasPressed(DebugKey.Space))
        {
            Time.TimeScale = Time.TimeScale != 0f ? 0f : 1f;
        }
        else if (keys.WasPressed(DebugKey.B))
        {
            TakeBonusAbility();
        }
        else if (keys.WasPressed(DebugKey.L))
        {
            _playData.life += 1;
            _lifeDisplay?.UpdateNumber(_playData.life);
        }
        else if (keys.WasPressed(DebugKey.D))
        {
            if (_playData.life > 0)
            {
                _playData.life -= 1;
                _lifeDisplay?.UpdateNumber(_playData.life);
            }
        }
        else if (keys.WasPressed(DebugKey.C))
        {
            Log.Info("Complete Level");
            OnLevelComplete();
        }
        else if (keys.WasPressed(DebugKey.V))
        {
            ShowLevelComplete();
        }
    }
}

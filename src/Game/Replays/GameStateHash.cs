using System.Numerics;
using System.Text;
using Rushline.Engine;
using Rushline.Engine.Physics;
using Rushline.Engine.Storage;
using Rushline.Game.Fighters;

namespace Rushline.Game.Replays;

/// <summary>
/// A fingerprint of the whole game state: every active body's position, rotation and velocities,
/// every fighter's HP and state, the game time and the save record. Two runs that agree on it agree
/// bit for bit on everything play depends on.
/// </summary>
public static class GameStateHash
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    public static string Compute(Scene scene, PlayData? record)
    {
        ulong h = Offset;
        Mix(ref h, BitConverter.DoubleToUInt64Bits(scene.Time.TimeAsDouble));
        foreach (var body in scene.FindAll<Rigidbody>())
        {
            if (!body.IsInWorld)
            {
                continue;
            }

            Mix(ref h, body.Position);
            Mix(ref h, body.Rotation);
            Mix(ref h, body.Velocity);
            Mix(ref h, body.AngularVelocity);
        }

        foreach (var fighter in scene.FindAll<Fighter>())
        {
            Mix(ref h, (ulong)(uint)fighter.Hp);
            Mix(ref h, (ulong)fighter.CurrentState);
            Mix(ref h, fighter.Transform.Position);
        }

        if (record != null)
        {
            foreach (byte b in Encoding.UTF8.GetBytes(JsonRecord.Serialize(record)))
            {
                h = (h ^ b) * Prime;
            }
        }

        return h.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
    }

    private static void Mix(ref ulong h, Vector3 v)
    {
        Mix(ref h, BitConverter.SingleToUInt32Bits(v.X));
        Mix(ref h, BitConverter.SingleToUInt32Bits(v.Y));
        Mix(ref h, BitConverter.SingleToUInt32Bits(v.Z));
    }

    private static void Mix(ref ulong h, Quaternion q)
    {
        Mix(ref h, BitConverter.SingleToUInt32Bits(q.X));
        Mix(ref h, BitConverter.SingleToUInt32Bits(q.Y));
        Mix(ref h, BitConverter.SingleToUInt32Bits(q.Z));
        Mix(ref h, BitConverter.SingleToUInt32Bits(q.W));
    }

    private static void Mix(ref ulong h, ulong value)
    {
        for (int i = 0; i < 8; i++)
        {
            h = (h ^ (byte)(value >> (i * 8))) * Prime;
        }
    }
}

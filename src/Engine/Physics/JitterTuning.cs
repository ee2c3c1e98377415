using System.Reflection;
using Jitter2.Collision;

namespace Rushline.Engine.Physics;

/// <summary>
/// Settings the physics library does not expose. Its broad phase keeps candidate pairs in an
/// open-addressing table of at least 16,384 slots and walks every slot each step, which costs
/// more than the whole simulation of a small arena. The table works with any power-of-two size
/// and grows by itself, so a world starts with a small one. Pinned to the library version in
/// Directory.Packages.props; if its internals change the world simply keeps the large table.
/// </summary>
internal static class JitterTuning
{
    public const int InitialPairSlots = 256;

    private static readonly FieldInfo? _pairsField =
        typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);

    private static readonly MethodInfo? _resize =
        _pairsField?.FieldType.GetMethod("Resize", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(int)]);

    /// <summary>True when the table was shrunk.</summary>
    public static bool ShrinkPairTable(DynamicTree tree)
    {
        if (_pairsField == null || _resize == null)
        {
            return false;
        }

        try
        {
            var pairs = _pairsField.GetValue(tree);
            if (pairs == null)
            {
                return false;
            }

            _resize.Invoke(pairs, [InitialPairSlots]);
            return true;
        }
        catch (TargetInvocationException)
        {
            return false;
        }
    }
}

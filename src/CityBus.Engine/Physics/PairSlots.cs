using System.Numerics;
using System.Reflection;
using Jitter2.Collision;

namespace CityBus.Engine.Physics;

/// <summary>
/// Keeps the broad phase's set of candidate pairs sized to what it holds. Jitter2 (2.13) never lets
/// that open-addressing set drop below 16,384 slots, and its narrow phase walks every slot each step:
/// in a city with a few dozen live pairs that walk was most of the narrow phase. The set has no public
/// way to resize, so its own rehash is reached once by reflection; when the library changes shape the
/// trim simply stays off and the world behaves as before, only slower.
/// </summary>
internal sealed class PairSlots
{
    /// <summary>Never fewer slots than this: a pair set that grows past half full jumps back to 16,384.</summary>
    public const int MinimumSlots = 1024;

    private static readonly FieldInfo? PairsField =
        typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);

    private static readonly MethodInfo? ResizeMethod =
        PairsField?.FieldType.GetMethod("Resize", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(int)]);

    private readonly DynamicTree _tree;
    private readonly Action<int>? _resize;

    public PairSlots(DynamicTree tree)
    {
        _tree = tree;
        try
        {
            if (PairsField?.GetValue(tree) is { } set && ResizeMethod is not null)
                _resize = ResizeMethod.CreateDelegate<Action<int>>(set);
        }
        catch (ArgumentException)
        {
            _resize = null;
        }
    }

    /// <summary>False when this build of Jitter2 could not be reached: the set keeps its own size.</summary>
    public bool Available => _resize is not null;

    /// <summary>Slots in the set now.</summary>
    public int Slots => _tree.HashSetInfo.TotalSize;

    /// <summary>
    /// Shrinks the set when it holds less than an eighth of the slots a quarter-full set of its pairs
    /// would need, so a set near a threshold is not resized back and forth. Only a shrink allocates.
    /// </summary>
    public void Trim()
    {
        if (_resize is null) return;
        (int total, int count) = _tree.HashSetInfo;
        int target = Target(count);
        if (total >= 4 * target) _resize(target);
    }

    /// <summary>The slots for <paramref name="count"/> pairs: a power of two, at most a quarter full.</summary>
    public static int Target(int count) =>
        (int)Math.Max(MinimumSlots, BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, count) * 4));
}

namespace Quorvale.Avatars;

/// <summary>
/// Which way each finger moves for one state of the buttons and touch sensors: +1 closes, -1 opens, in the order
/// index, middle, ring, little, thumb; null leaves the fingers as they are.
/// </summary>
public static class HandSigns
{
    private static readonly sbyte[]?[] Table = Build();

    /// <summary>The table's index of a button state.</summary>
    public static int Key(bool thumbstickTouch, bool thumbstickPress, bool indexTouch, bool indexPress, bool gripPress) =>
        (thumbstickTouch ? 1 : 0) | (thumbstickPress ? 2 : 0) | (indexTouch ? 4 : 0) | (indexPress ? 8 : 0) | (gripPress ? 16 : 0);

    public static IReadOnlyList<sbyte>? For(bool thumbstickTouch, bool thumbstickPress, bool indexTouch, bool indexPress, bool gripPress) =>
        Table[Key(thumbstickTouch, thumbstickPress, indexTouch, indexPress, gripPress)];

    private static sbyte[]?[] Build()
    {
        var table = new sbyte[]?[32];
        for (var key = 0; key < table.Length; key++)
        {
            table[key] = Choose((key & 1) != 0, (key & 2) != 0, (key & 4) != 0, (key & 8) != 0, (key & 16) != 0);
        }
        return table;
    }

    private static sbyte[]? Choose(bool tt, bool tp, bool it, bool ip, bool gp)
    {
        var nothing = !it && !ip && !gp;
        var gripOnly = gp && !it && !ip;
        if (!tt && !tp)
        {
            if (nothing)
            {
                return [-1, -1, -1, -1, -1];
            }
            if (gripOnly)
            {
                return [-1, 1, 1, 1, -1];
            }
            return ip && gp ? [1, 1, 1, 1, -1] : null;
        }
        if (tp)
        {
            if (ip && !gp)
            {
                return [1, -1, 1, 1, 1];
            }
            return nothing ? [-1, -1, 1, 1, 1] : null;
        }
        if (gripOnly)
        {
            return [-1, 1, 1, -1, 1];
        }
        if (ip && !gp)
        {
            return [1, -1, -1, -1, 1];
        }
        return ip && gp ? [1, 1, 1, 1, 1] : null;
    }
}

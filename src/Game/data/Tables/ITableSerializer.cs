using System.Numerics;

namespace com.brenmoor.Common;

/// <summary>
/// The typed cell reader of one table. Every operation reads the cell under the row's cursor into its target
/// and moves the cursor on by exactly one, whatever happened; <see cref="SkipField"/> only moves it. A row reads
/// its columns in order, one call per column. Each call returns the reader, so calls chain.
/// Cell syntax: empty cells give -1 (int), all ones (uint), false with an error line (bool), 0 (other numbers),
/// "" (text), an empty list, the zero vector or the enum default; lists are split at "|" with empty parts kept.
/// </summary>
public interface ITableSerializer
{
    ITableSerializer Parse(int lineIndex, ref int value);

    ITableSerializer Parse(int lineIndex, ref uint value);

    ITableSerializer Parse(int lineIndex, ref bool value);

    ITableSerializer Parse(int lineIndex, ref long value);

    ITableSerializer Parse(int lineIndex, ref ulong value);

    ITableSerializer Parse(int lineIndex, ref float value);

    ITableSerializer Parse(int lineIndex, ref string value);

    ITableSerializer Parse(int lineIndex, ref List<string> value);

    ITableSerializer Parse(int lineIndex, ref List<int> value);

    ITableSerializer Parse(int lineIndex, ref List<float> value);

    ITableSerializer Parse(int lineIndex, ref Vector2 value);

    ITableSerializer Parse(int lineIndex, ref Vector3 value);

    ITableSerializer Parse(int lineIndex, ref Vector4 value);

    /// <summary>
    /// A colour cell "r|g|b" of 0-255 channels into a colour (red, green, blue, alpha in X, Y, Z, W, 0 to 1):
    /// each channel scaled by 1/255; alpha keeps the target's own value. A colour shares its type with the
    /// four-component vector, hence the name of its own.
    /// </summary>
    ITableSerializer ParseColor(int lineIndex, ref Vector4 color);

    /// <summary>The member named exactly by the cell (letter case matters); defualtEnumValue otherwise.</summary>
    ITableSerializer Parse<T>(int lineIndex, ref T value, T defualtEnumValue)
        where T : struct, Enum;

    ITableSerializer Parse<T>(int lineIndex, ref List<T> value, T defualtEnumValue)
        where T : struct, Enum;

    ITableSerializer SkipField(int lineIndex);
}

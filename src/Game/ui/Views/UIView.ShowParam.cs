namespace com.brenmoor.Common;

public partial class UIView
{
    /// <summary>The parameters of one show, read by index with a default.</summary>
    public sealed class ShowParam
    {
        private readonly List<object?> _params;

        /// <summary>A copy of the array's items in order; empty for none.</summary>
        public ShowParam(object?[]? showParams)
        {
            _params = showParams == null ? new List<object?>() : new List<object?>(showParams);
        }

        public int Count => _params.Count;

        /// <summary>
        /// The parameter at <paramref name="index"/>; <paramref name="defaultValue"/> outside the list. A null item
        /// reads as null for a reference type; any other mismatch (a null or another type for a value type, another
        /// type for a reference type) is an invalid-cast failure. Enumerations and their underlying integers read as each other.
        /// </summary>
        public T GetParam<T>(int index, T defaultValue)
        {
            if (index < 0 || index >= _params.Count)
            {
                return defaultValue;
            }

            var item = _params[index];
            if (item is T value)
            {
                return value;
            }

            var type = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
            if (item == null)
            {
                if (!typeof(T).IsValueType || Nullable.GetUnderlyingType(typeof(T)) != null)
                {
                    return default!;
                }

                throw new InvalidCastException($"Show parameter {index} is null, not {typeof(T).Name}");
            }

            var itemType = item.GetType();
            if (type.IsEnum && itemType == Enum.GetUnderlyingType(type))
            {
                return (T)Enum.ToObject(type, item);
            }

            if (itemType.IsEnum && Enum.GetUnderlyingType(itemType) == type)
            {
                return (T)Convert.ChangeType(item, type, System.Globalization.CultureInfo.InvariantCulture);
            }

            throw new InvalidCastException($"Show parameter {index} is {itemType.Name}, not {typeof(T).Name}");
        }

        /// <summary>Replaces the item; past the end the list grows and every new item holds the value.</summary>
        public void SetParam<T>(int index, T value)
        {
            if (index < 0)
            {
                return;
            }

            if (index < _params.Count)
            {
                _params[index] = value;
                return;
            }

            while (_params.Count <= index)
            {
                _params.Add(value);
            }
        }

        /// <summary>Whether the item at the index is a <typeparamref name="T"/> (false for null); the index must be in the list.</summary>
        public bool IsTargetType<T>(int index)
        {
            if (index < 0 || index >= _params.Count)
            {
                throw new ArgumentOutOfRangeException(nameof(index));
            }

            return _params[index] is T;
        }
    }
}

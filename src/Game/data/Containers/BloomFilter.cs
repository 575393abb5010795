using System.Collections;
using System.Globalization;

namespace com.brenmoor.Common;

/// <summary>
/// A probabilistic set: <see cref="Add"/> records an element, <see cref="Contains"/> answers whether it may have
/// been added — never "no" for an added element, sometimes "yes" for another at about the error rate chosen at
/// construction. The k bit positions of an element come from two 32-bit hashes by double hashing: its own hash
/// code and the secondary hash.
/// </summary>
/// <remarks>
/// A filter whose construction logged an error stays safe to use: without a usable bit array it records nothing
/// and answers "may have been added" for everything; without a secondary hash for its element type it mixes the
/// element's own hash code as the second hash.
/// </remarks>
public class BloomFilter<T>
{
    public delegate int HashFunction(T input);

    private const double Ln2 = 0.6931471805599453;
    private const double OneOverTwoToLn2 = 0.618503137801576;

    private readonly BitArray? _hashBits;
    private readonly int _hashFunctionCount;
    private readonly HashFunction _getHashSecondary;

    public BloomFilter(int capacity)
        : this(capacity, null)
    {
    }

    public BloomFilter(int capacity, float errorRate)
        : this(capacity, errorRate, null)
    {
    }

    public BloomFilter(int capacity, HashFunction? hashFunction)
        : this(capacity, bestErrorRate(capacity), hashFunction)
    {
    }

    public BloomFilter(int capacity, float errorRate, HashFunction? hashFunction)
        : this(capacity, errorRate, hashFunction, bestM(capacity, errorRate), bestK(capacity, errorRate))
    {
    }

    public BloomFilter(int capacity, float errorRate, HashFunction? hashFunction, int m, int k)
    {
        if (capacity < 1)
        {
            LogManager.LogError("capacity", capacity, "capacity must be > 0");
        }

        if (!(errorRate > 0f && errorRate < 1f))
        {
            LogManager.LogError("errorRate", errorRate, "errorRate must be between 0 and 1, exclusive. Was ", errorRate);
        }

        if (m < 1)
        {
            LogManager.LogError(
                "The provided capacity and errorRate values would result in an array of length > int.MaxValue. Please reduce either of these values. Capacity: ",
                capacity, ", Error rate: ", errorRate);
        }
        else
        {
            _hashBits = new BitArray(m);
        }

        _hashFunctionCount = Math.Max(0, k);
        _getHashSecondary = hashFunction ?? DefaultSecondaryHash() ?? NoSecondaryHash();
    }

    /// <summary>The bit count m (0 for a filter without a usable bit array).</summary>
    public int BitCount => _hashBits?.Length ?? 0;

    /// <summary>The bit positions per element, k.</summary>
    public int HashFunctionCount => _hashFunctionCount;

    /// <summary>The share of set bits.</summary>
    public double Truthiness => MathUtils.SafeDivideFloat(trueBits(), BitCount);

    public void Add(T item)
    {
        if (_hashBits == null)
        {
            return;
        }

        var primary = PrimaryHash(item);
        var secondary = _getHashSecondary(item);
        for (var i = 0; i < _hashFunctionCount; i++)
        {
            _hashBits[computeHash(primary, secondary, i)] = true;
        }
    }

    /// <summary>True when every bit of the item is set (it may have been added); stops at the first clear bit.</summary>
    public bool Contains(T item)
    {
        if (_hashBits == null)
        {
            return true;
        }

        var primary = PrimaryHash(item);
        var secondary = _getHashSecondary(item);
        for (var i = 0; i < _hashFunctionCount; i++)
        {
            if (!_hashBits[computeHash(primary, secondary, i)])
            {
                return false;
            }
        }

        return true;
    }

    public int trueBits()
    {
        if (_hashBits == null)
        {
            return 0;
        }

        var count = 0;
        for (var i = 0; i < _hashBits.Length; i++)
        {
            count += _hashBits[i] ? 1 : 0;
        }

        return count;
    }

    /// <summary>|(primary + secondary × i) mod m| in wrapping 32-bit arithmetic: a position from 0 to m - 1.</summary>
    public int computeHash(int primaryHash, int secondaryHash, int i)
    {
        var m = BitCount;
        if (m == 0)
        {
            return 0;
        }

        var value = unchecked(primaryHash + (secondaryHash * i)) % m;
        return Math.Abs(value);
    }

    /// <summary>The bit count for n elements at error rate p; 0 or less when it cannot be made (n or p out of range, more than int.MaxValue bits).</summary>
    public static int bestM(int capacity, float errorRate)
    {
        var bits = Math.Ceiling(capacity * Math.Log(errorRate) / Math.Log(OneOverTwoToLn2));
        return double.IsNaN(bits) || bits < 1 ? 0 : bits > int.MaxValue ? -1 : (int)bits;
    }

    /// <summary>The bit positions per element for n elements at error rate p: m × ln 2 / n, halves to even.</summary>
    public static int bestK(int capacity, float errorRate)
    {
        if (capacity < 1)
        {
            return 0;
        }

        var k = Math.Round(bestM(capacity, errorRate) * Ln2 / capacity, MidpointRounding.ToEven);
        return k < 0 ? 0 : (int)k;
    }

    public static float bestErrorRate(int capacity) => 1f / capacity;

    /// <summary>Jenkins's one-at-a-time hash over the UTF-16 units, in signed arithmetic with sign-copying shifts.</summary>
    public static int hashString(string input)
    {
        unchecked
        {
            var hash = 0;
            foreach (var c in input)
            {
                hash += c;
                hash += hash << 10;
                hash ^= hash >> 6;
            }

            hash += hash << 3;
            hash ^= hash >> 11;
            hash += hash << 15;
            return hash;
        }
    }

    /// <summary>Thomas Wang's 32-bit integer hash.</summary>
    public static int hashInt32(int input)
    {
        unchecked
        {
            var x = (uint)input;
            x = ~x + (x << 15);
            x ^= x >> 12;
            x += x << 2;
            x ^= x >> 4;
            x *= 2057;
            x ^= x >> 16;
            return (int)x;
        }
    }

    private static int PrimaryHash(T item) => item is null ? 0 : EqualityComparer<T>.Default.GetHashCode(item);

    private static HashFunction? DefaultSecondaryHash()
    {
        if (typeof(T) == typeof(string))
        {
            return static item => item is string s ? hashString(s) : 0;
        }

        if (typeof(T) == typeof(int))
        {
            return static item => item is int i ? hashInt32(i) : 0;
        }

        return null;
    }

    private static HashFunction NoSecondaryHash()
    {
        LogManager.LogError("hashFunction Please provide a hash function for your type T, when T is not a string or int.");
        return static item => hashInt32(PrimaryHash(item));
    }
}

using System.Globalization;
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>A completed load by address, kept so that it can be released later.</summary>
public sealed class AddressHandle
{
    private readonly Action m_Release;
    public object Handle { get; }
    public string Address { get; }
    internal AddressHandle(object handle, string address, Action release) { Handle = handle; Address = address; m_Release = release; }
    public void Release() => m_Release();
}

/// <summary>The spawn zone of the run scene, as far as the random placement helpers need it.</summary>
public interface ISpawnArea
{
    Vector2 GetRandomPointDistanceEdge(float edge);
    Vector2 GetRandomPointInsideCircle(Vector2 center, float radius, int edge);
    /// <summary>The movement without its parts that would carry <paramref name="position"/> out of the arena.</summary>
    Vector2 KeepInside(Vector2 position, Vector2 movement) => movement;
    /// <summary>The point moved inside the arena's bounds, where a walker stops.</summary>
    Vector2 ClampInside(Vector2 point) => point;
}

/// <summary>Helpers shared by every subsystem: effect lookup, random picks, rounding, texts, Unix time, assets.</summary>
public static partial class ExtensionsStatic
{
    /// <summary>Handles of assets loaded by address whose load has completed.</summary>
    public static readonly List<AddressHandle> handles = new();

    /// <summary>The Unix epoch.</summary>
    public static readonly DateTime start_timestamp = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The run scene's spawn zone (set by the spawner when it starts; null outside a run).</summary>
    public static ISpawnArea? SpawnArea { get; set; }

    // --- effect dictionary ------------------------------------------------------------------------

    /// <summary>The value under <paramref name="key"/> as a <typeparamref name="T"/>; an absent key logs "key:不存在" and gives the default.</summary>
    public static T? GetEffect<T>(IDictionary<string, object> effects, string key)
    {
        if (effects.TryGetValue(key, out var value))
        {
            if (value is null) return default;
            if (value is T t) return t;
            throw new InvalidCastException($"effect {key} holds {value.GetType().Name}, not {typeof(T).Name}");
        }
        Log.Error(key + ":不存在");
        return default;
    }

    // --- random picks -----------------------------------------------------------------------------

    public static T GetRandomElementArray<T>(T[] array) => array[RandomSource.Range(0, array.Length)];

    public static T GetRandomElementList<T>(IList<T> list) => list[RandomSource.Range(0, list.Count)];

    /// <summary><paramref name="n"/> distinct integers from [min, max) in the order drawn; the caller keeps n ≤ max − min.</summary>
    public static int[] GetRandomN(int min, int max, int n)
    {
        if (n <= 0) return Array.Empty<int>();
        if (n > max - min) throw new ArgumentOutOfRangeException(nameof(n), $"cannot draw {n} distinct values from [{min}, {max})");
        var result = new int[n];
        for (int i = 0; i < n; i++)
        {
            int v;
            bool repeated;
            do
            {
                v = RandomSource.Range(min, max);
                repeated = false;
                for (int j = 0; j < i; j++) if (result[j] == v) { repeated = true; break; }
            } while (repeated);
            result[i] = v;
        }
        return result;
    }

    /// <summary>A random point of the spawn zone at least <paramref name="edge"/> from its border (the origin without a zone).</summary>
    public static Vector2 GetRandPos(int edge) => SpawnArea?.GetRandomPointDistanceEdge(edge) ?? Vector2.Zero;

    /// <summary>A random point within the circle of diameter <paramref name="area"/> round <paramref name="base_pos"/>, kept off the zone's border.</summary>
    public static Vector2 GetRandPosInArea(Vector2 base_pos, float area, int edge)
        => SpawnArea?.GetRandomPointInsideCircle(base_pos, area * 0.5f, edge) ?? base_pos;

    // --- numbers and texts ------------------------------------------------------------------------

    /// <summary>The nearest integer, a half going to the even neighbour.</summary>
    public static int FloatToInt(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);

    public static bool IsBetween(float number, int min_value, int max_value, bool including)
        => including ? min_value <= number && number <= max_value : min_value < number && number < max_value;

    public static bool VectorsApproxEqual(Vector2 a, Vector2 b, float precision) => Vector2.DistanceSquared(a, b) <= precision * precision;

    public static bool IsFacingRight(float angleZ) => angleZ > -90f && angleZ < 90f;

    public static string GetIntToStringLimitLength(int value, int length, string suffix)
    {
        string text = value.ToString(CultureInfo.InvariantCulture);
        return text.Length > length ? text.Substring(0, Math.Max(0, length)) + suffix : text;
    }

    public static float StringToFloat(string? value, float defaultFloat)
        => string.IsNullOrEmpty(value) ? defaultFloat : float.Parse(value, NumberStyles.Float, CultureInfo.InvariantCulture);

    public static bool StringToBool(string? value) => !string.IsNullOrEmpty(value) && bool.Parse(value);

    public static int StringToInt(string? value, int defaultInt)
    {
        if (string.IsNullOrEmpty(value)) return defaultInt;
        try { return int.Parse(value, NumberStyles.Integer, CultureInfo.InvariantCulture); }
        catch (Exception) { Log.Error(value); throw; }
    }

    public static T ToEnum<T>(string type) where T : struct, Enum
    {
        // Exact names only: numbers and case variants are not names of the enumeration.
        if (Enum.IsDefined(typeof(T), type)) return Enum.Parse<T>(type);
        throw new ArgumentException($"{type} is not a value of {typeof(T).Name}");
    }

    /// <summary>The translation of <paramref name="Key"/> with each "{i}" replaced by the translation of argument i (or its text).</summary>
    public static string GetTranslation(string Key, params object?[] args)
    {
        if (!Localization.Has(Key)) return Key;
        string text = Localization.Get(Key);
        for (int i = 0; i < args.Length; i++)
        {
            string arg = ArgText(args[i]);
            string shown = arg.Length > 0 && Localization.Has(arg) ? Localization.Get(arg) : "";
            if (shown.Length == 0) shown = arg;
            text = text.Replace("{" + i.ToString(CultureInfo.InvariantCulture) + "}", shown);
        }
        return string.IsNullOrEmpty(text) ? Key : text;
    }

    /// <summary>The culture-independent text form of an argument.</summary>
    internal static string ArgText(object? arg) => arg switch
    {
        null => "",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => arg.ToString() ?? "",
    };

    // --- Unix time --------------------------------------------------------------------------------

    public static long GetTimestampSeconds() => (long)(DeviceClock.UtcNow - start_timestamp).TotalSeconds;

    public static long GetTimestampMiliseconds() => (long)(DeviceClock.UtcNow - start_timestamp).TotalMilliseconds;

    /// <summary>Seconds from 1970-01-01 00:00:00 to <paramref name="dt"/>, its date and time taken as they are.</summary>
    public static long GetSeconds(DateTime dt)
        => (long)(DateTime.SpecifyKind(dt, DateTimeKind.Unspecified) - DateTime.SpecifyKind(start_timestamp, DateTimeKind.Unspecified)).TotalSeconds;

    /// <summary>Whole local calendar days between two Unix stamps (seconds), whatever their order.</summary>
    public static int GetTwoTimesTampDays(long time1, long time2) => Math.Abs(LocalDaysAfter(time1, time2));

    /// <summary>Local calendar days from the date of <paramref name="earlier"/> to the date of
    /// <paramref name="later"/>: negative when <paramref name="later"/> falls on an earlier date.</summary>
    public static int LocalDaysAfter(long later, long earlier)
    {
        DateTime d1 = LocalDateOf(later), d2 = LocalDateOf(earlier);
        return (int)Math.Round((d1 - d2).TotalDays);
    }

    /// <summary>The local calendar date of a Unix stamp, by the zone's rules for that instant (summer time
    /// included), not by the offset the zone had at the epoch.</summary>
    internal static DateTime LocalDateOf(long seconds)
    {
        double s = Math.Clamp((double)seconds, -6.2e10, 2.5e11); // keep within the calendar's range
        return DeviceClock.ToLocal(start_timestamp.AddSeconds(s)).Date;
    }

    /// <summary>Seconds as hours, minutes and seconds, each at least two digits: 3725 → "01:02:05".</summary>
    public static string GetFormatTime(int time)
    {
        int hours = time / 3600, minutes = time % 3600 / 60, seconds = time % 60;
        return hours.ToString("00", CultureInfo.InvariantCulture) + ":" + minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + seconds.ToString("00", CultureInfo.InvariantCulture);
    }

    // --- assets -----------------------------------------------------------------------------------

    /// <summary>The asset at <paramref name="path"/>, or null with the log line naming <paramref name="name"/> and the path.</summary>
    public static T? GetAssestWithPath<T>(string path, string ext, string name) where T : class
    {
        var asset = Assets.Load<T>(path);
        if (asset == null) Log.Error(name + "资源Load失败!!!，请检查路径：" + path);
        return asset;
    }

    /// <summary>Starts loading the asset with address <paramref name="name"/>; its handle joins <see cref="handles"/> when done.</summary>
    public static AssetHandle<T> AsyncLoadAssetByAddress<T>(string name) where T : class
        => Assets.LoadAsync<T>(name, h => handles.Add(new AddressHandle(h, h.Address, h.Release)));

    public static void RealeaseAsset<T>(AssetHandle<T> handle) where T : class
    {
        for (int i = handles.Count - 1; i >= 0; i--)
            if (ReferenceEquals(handles[i].Handle, handle)) handles.RemoveAt(i);
        handle.Release();
    }

    public static void ReleaseAllAsset()
    {
        for (int i = 0; i < handles.Count; i++) handles[i].Release();
        handles.Clear();
    }

    public static string GetCurSkinPath() => "";
}

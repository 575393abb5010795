using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using com.brenmoor.Common;
using com.brenmoor.SDK.Http;

namespace com.brenmoor.SDK.RedPacket;

/// <summary>
/// A request to the red-packet server. The sent members are written as one JSON object without spaces, in
/// the order the request declares them; <c>sign</c> is the MD5 of the other members' values in alphabetical
/// order of their names, followed by the shared key. The path is not signed.
/// </summary>
public abstract class CGBase
{
    /// <summary>The time every caller gives the whole exchange, in milliseconds.</summary>
    public const int DefaultTimeout = 5000;

    private static readonly JsonWriterOptions s_writerOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    protected CGBase(string path, string md5Key)
    {
        this.path = path;
        Md5Key = md5Key;
    }

    /// <summary>The request's name: the last segment of its address and the type of its reply.</summary>
    public string path { get; }

    /// <summary>The signing key; never sent.</summary>
    protected string Md5Key { get; }

    public string sign { get; protected set; } = "";

    /// <summary>True for requests that carry the payee's personal data.</summary>
    public virtual bool CarriesPersonalData => false;

    /// <summary>The sent members other than <c>sign</c>, in body order; values are texts, ints or longs.</summary>
    protected abstract IEnumerable<KeyValuePair<string, object>> Members();

    /// <summary>The body's JSON text.</summary>
    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, s_writerOptions))
        {
            writer.WriteStartObject();
            foreach (var (name, value) in Members())
            {
                switch (value)
                {
                    case int i: writer.WriteNumber(name, i); break;
                    case long l: writer.WriteNumber(name, l); break;
                    default: writer.WriteString(name, value as string ?? ""); break;
                }
            }

            writer.WriteString(nameof(sign), sign);
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Computes <see cref="sign"/>; each request calls it once its members are set.</summary>
    protected void Sign()
    {
        var text = new StringBuilder();
        foreach (var (_, value) in Members().OrderBy(m => m.Key, StringComparer.Ordinal))
        {
            text.Append(value switch
            {
                int i => i.ToString(CultureInfo.InvariantCulture),
                long l => l.ToString(CultureInfo.InvariantCulture),
                _ => value as string ?? "",
            });
        }

        sign = GetMd5Sign(text.Append(Md5Key).ToString());
    }

    public static string GetMd5Sign(string text) => StringUtils.GetMD5(text);

    /// <summary>Unix milliseconds (UTC) on the engine's clock, rounded to the nearest millisecond.</summary>
    public static long GetTimeStamp() =>
        (long)Math.Round((Tarnwick.Engine.Time.UtcNow - NetworkManager.Jan1st1970).TotalMilliseconds, MidpointRounding.AwayFromZero);

    /// <summary>
    /// Sends the request to the red-packet server's base address + <see cref="path"/>. While no player id is
    /// known, an information request goes out ahead of every other request.
    /// </summary>
    public void SendMessage(int timeout = DefaultTimeout)
    {
        if (!RedPacketPlayer.HasPlayerId && path != CGRedPackInfo.Path && path != "login")
        {
            new CGRedPackInfo(id: RequestIdentity.Id(), gamePackage: RequestIdentity.Package(), timestamp: GetTimeStamp()).SendMessage(timeout);
        }

        if (RedPacketPlayer.isOpenLog)
        {
            LogManager.Log("向服务器发送", path);
        }

        var address = (ConfigManager.AppInfoConfig?.DownloadServerBaseURL ?? "") + path;
        NetworkManager.SendMessage(address, path, Encoding.UTF8.GetBytes(ToJson()), timeout, CarriesPersonalData);
    }
}

/// <summary>The values every request carries: the red-packet id of this device and the package id.</summary>
public static class RequestIdentity
{
    public static string Package() => (AppInfoConfig.PackageNameSource() ?? "").Trim();

    /// <summary>The device id + "-" + the package id.</summary>
    public static string Id() => NetworkManager.GetUDID() + "-" + Package();
}

/// <summary>A request of the id, the package and the time alone (information, offer, opening, record).</summary>
public abstract class CGPlainRequest : CGBase
{
    protected CGPlainRequest(string path, string? id, string? gamePackage, long? timestamp, string? md5Key)
        : base(path, md5Key ?? GameSettings.Current.RedPacketSignKey)
    {
        this.id = id ?? RequestIdentity.Id();
        this.gamePackage = gamePackage ?? RequestIdentity.Package();
        this.timestamp = timestamp ?? GetTimeStamp();
        Sign();
    }

    public string id { get; }

    public string gamePackage { get; }

    public long timestamp { get; }

    protected override IEnumerable<KeyValuePair<string, object>> Members() =>
    [
        new(nameof(id), id),
        new(nameof(gamePackage), gamePackage),
        new(nameof(timestamp), timestamp),
    ];
}

public sealed class CGRedPackInfo : CGPlainRequest
{
    public const string Path = "redPackInfo";

    public CGRedPackInfo(string? id = null, string? gamePackage = null, long? timestamp = null, string? md5Key = null)
        : base(Path, id, gamePackage, timestamp, md5Key)
    {
    }
}

public sealed class CGRedPackRand : CGPlainRequest
{
    public const string Path = "redPackRand";

    public CGRedPackRand(string? id = null, string? gamePackage = null, long? timestamp = null, string? md5Key = null)
        : base(Path, id, gamePackage, timestamp, md5Key)
    {
    }
}

public sealed class CGRedPackGain : CGPlainRequest
{
    public const string Path = "redPackGain";

    public CGRedPackGain(string? id = null, string? gamePackage = null, long? timestamp = null, string? md5Key = null)
        : base(Path, id, gamePackage, timestamp, md5Key)
    {
    }
}

public sealed class CGRedPackDrawRecord : CGPlainRequest
{
    public const string Path = "redPackDrawRecord";

    public CGRedPackDrawRecord(string? id = null, string? gamePackage = null, long? timestamp = null, string? md5Key = null)
        : base(Path, id, gamePackage, timestamp, md5Key)
    {
    }
}

/// <summary>The cash-out order: the amount in cents and the payee's account, name and phone.</summary>
public sealed class CGRedPackDraw : CGBase
{
    public const string Path = "redPackDraw";

    public CGRedPackDraw(int amount, string alipayAccount, string realName, string mobilePhone,
        string? id = null, string? gamePackage = null, long? timestamp = null, string? md5Key = null)
        : base(Path, md5Key ?? GameSettings.Current.RedPacketSignKey)
    {
        this.id = id ?? RequestIdentity.Id();
        this.gamePackage = gamePackage ?? RequestIdentity.Package();
        this.amount = amount;
        this.alipayAccount = alipayAccount ?? "";
        this.realName = realName ?? "";
        this.mobilePhone = mobilePhone ?? "";
        this.timestamp = timestamp ?? GetTimeStamp();
        Sign();
    }

    public string id { get; }

    public string gamePackage { get; }

    public int amount { get; }

    public string alipayAccount { get; }

    public string realName { get; }

    public string mobilePhone { get; }

    public long timestamp { get; }

    public override bool CarriesPersonalData => true;

    protected override IEnumerable<KeyValuePair<string, object>> Members() =>
    [
        new(nameof(id), id),
        new(nameof(gamePackage), gamePackage),
        new(nameof(amount), amount),
        new(nameof(alipayAccount), alipayAccount),
        new(nameof(realName), realName),
        new(nameof(mobilePhone), mobilePhone),
        new(nameof(timestamp), timestamp),
    ];
}

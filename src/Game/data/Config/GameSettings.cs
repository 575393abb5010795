using System.Collections;
using System.Reflection;
using System.Text.Json;
using Tarnwick.Engine.Storage;

namespace com.brenmoor.Common;

/// <summary>
/// Settings of the build that are not game data: package ids and the keys shared with the servers. Each comes
/// from the environment variable TARNWICK_ followed by its name in upper case with "_" between words
/// (TARNWICK_ORVANE_THIRD_REG_KEY), else from the settings file beside the program (a JSON object of names to
/// texts), else its default. Key values are never logged.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "tarnwick.settings.json";
    public const string EnvironmentPrefix = "TARNWICK_";

    /// <summary>The longest settings file that is read.</summary>
    public const long MaxFileBytes = 1L << 20;

    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];

    private static readonly object s_currentLock = new();
    private static volatile GameSettings? s_current;

    /// <summary>The app's default package id.</summary>
    public string DefaultPackageName { get; set; } = "com.brenmoor.tarnwick";

    public string Marliven182PackageName { get; set; } = "com.marliven182.tarnwick";

    public string Tolvaren425PackageName { get; set; } = "com.tolvaren425.tarnwick";

    public string QumakPackageName { get; set; } = "com.qumak.tarnwick";

    /// <summary>Signs the login report to the publisher's account server.</summary>
    [Secret]
    public string OrvaneThirdRegKey { get; set; } = ServerKeyDefaults.OrvaneThirdRegKey;

    /// <summary>Signs the requests to the red-packet and activity servers (20 letters and digits).</summary>
    [Secret]
    public string RedPacketSignKey { get; set; } = ServerKeyDefaults.RedPacketSignKey;

    /// <summary>Signs the real-name check (23 letters and digits).</summary>
    [Secret]
    public string RealNameSignKey { get; set; } = ServerKeyDefaults.RealNameSignKey;

    /// <summary>The ad-mediation SDK key of the account (86 letters, digits, "-" and "_").</summary>
    [Secret]
    public string AdSdkKey { get; set; } = "Tarnwick_Local_Ad_Mediation_SDK_Key-ahovCJQX4bipwDKRY5cjqxELSZ6dkryFMT07elszGNU18fmtAH";

    /// <summary>The social SDK's application id.</summary>
    public string SocialAppId { get; set; } = "1402837915623481";

    /// <summary>
    /// The base address of the publisher's account server (ends in "/"); the desktop points it at the peer
    /// server. Empty: the account-server reports are not sent.
    /// </summary>
    public string AccountServerBaseUrl { get; set; } = "";

    /// <summary>
    /// Where the log archives are posted; the desktop points it at the peer server. Off this machine only an
    /// https address is used. Empty: the logs are not sent.
    /// </summary>
    public string LogUploadUrl { get; set; } = "";

    /// <summary>The base address of the real-name check (ends in "/"); empty: the account server's address.</summary>
    public string RealNameApiUrl { get; set; } = "";

    /// <summary>The login-verify address of the iOS channel.</summary>
    public string IosLoginVerifyUrl { get; set; } = "https://127.0.0.1/stellbrak//login";

    /// <summary>The aggregator's product code of the iOS channel (32 digits); nothing reads it.</summary>
    public string IosProductCode { get; set; } = "";

    /// <summary>The language code the desktop's channel SDK reports ("es", "in"…); empty: the system's language.</summary>
    public string Language { get; set; } = "";

    /// <summary>
    /// Misbehaviour of the embedded peer server per endpoint, for trying the game against bad networks:
    /// "client.getdata.php=Silent;redPackRand=NoOffer"; activity actions also take an error code or, for the
    /// draw, a wheel stop: "PHONE_SIGN=code:4;PHONE_DRAW=pos:9". Empty: every endpoint answers normally.
    /// </summary>
    public string PeerScripts { get; set; } = "";

    /// <summary>Cents a new red-packet account of the embedded peer server starts with.</summary>
    public string PeerStartingBalance { get; set; } = "";

    /// <summary>Cents each packet of the embedded peer server grants; 0: a varying amount.</summary>
    public string PeerPacketAmount { get; set; } = "";

    /// <summary>The rewarded-video ad unit (16 lower-case hexadecimal digits).</summary>
    public string RewardedAdUnitId { get; set; } = "7d3f0a52c91e4b68";

    /// <summary>The interstitial ad unit (16 lower-case hexadecimal digits).</summary>
    public string InterstitialAdUnitId { get; set; } = "b45e19c7a3d02f81";

    /// <summary>The banner ad unit (16 lower-case hexadecimal digits).</summary>
    public string BannerAdUnitId { get; set; } = "2c8a6f1e07d94b35";

    /// <summary>The medium-rectangle ad unit (16 lower-case hexadecimal digits).</summary>
    public string MrecAdUnitId { get; set; } = "e6b2d4093fa17c58";

    /// <summary>
    /// Whether the desktop host reports itself as a debug build of the app (debug builds skip the new-version box
    /// and grant some video rewards without a video). Off: the desktop plays as the released app does.
    /// </summary>
    public bool HostIsDebugBuild { get; set; }

    /// <summary>
    /// The content server's patch signing key (base64 SubjectPublicKeyInfo of an ECDSA P-256 key): the patch
    /// version record and every update file it vouches for are used only when its signature checks against this
    /// key. Empty: every patch is refused.
    /// </summary>
    public string PatchPublicKey { get; set; } = "";

    /// <summary>The key the file cipher of the hot-update tooling uses (nothing reads it); empty: the cipher refuses to run.</summary>
    [Secret]
    public string HotUpdateLibraryEncryptKey { get; set; } = "";

    /// <summary>The folder the embedded peer server serves patches from ("--patches"); empty: it serves none.</summary>
    public string PeerPatchFolder { get; set; } = "";

    /// <summary>The store page the rating pop-up opens for five stars (or none chosen).</summary>
    public string StorePageUrl { get; set; } = "https://play.google.com/store/apps/details?id=com.brenmoor.tarnwick";

    /// <summary>The address the rating pop-up's feedback mail goes to.</summary>
    public string FeedbackMailAddress { get; set; } = "feedback@brenmoor.example";

    /// <summary>The settings in force: loaded on first use from the environment and the settings file.</summary>
    public static GameSettings Current
    {
        get
        {
            if (s_current is { } current)
            {
                return current;
            }

            // Threads that ask first at the same moment wait for one load: the file is read and its faults logged once.
            lock (s_currentLock)
            {
                return s_current ??= Load(Path.Combine(AppContext.BaseDirectory, FileName), Environment.GetEnvironmentVariables());
            }
        }

        set
        {
            lock (s_currentLock)
            {
                s_current = value;
            }
        }
    }

    /// <summary>
    /// Settings from the file (absent or unreadable: the defaults, with an error line for an unreadable one) and
    /// then the environment, which wins.
    /// </summary>
    public static GameSettings Load(string? settingsFile, IDictionary? environment)
    {
        var settings = new GameSettings();
        var properties = typeof(GameSettings).GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => (p.PropertyType == typeof(string) || p.PropertyType == typeof(bool)) && p.CanWrite)
            .ToList();

        if (!string.IsNullOrEmpty(settingsFile) && File.Exists(settingsFile))
        {
            var fromFile = new List<(PropertyInfo Property, string? Value)>();
            try
            {
                // Only a regular file of a settings file's size: nothing in its place can hang or flood the start.
                if (SaveFiles.TryReadAll(settingsFile, MaxFileBytes, out var bytes, out var reason) is not (SaveReadStatus.Read or SaveReadStatus.Missing))
                {
                    throw new IOException(reason);
                }

                using var document = JsonDocument.Parse(bytes.AsMemory(bytes.AsSpan().StartsWith(Utf8Bom) ? Utf8Bom.Length : 0));
                if (document.RootElement.ValueKind != JsonValueKind.Object)
                {
                    LogManager.LogError("settings file ", settingsFile, " holds ", document.RootElement.ValueKind, ", not an object of names to texts; nothing of it is used");
                }

                foreach (var property in properties)
                {
                    if (document.RootElement.ValueKind != JsonValueKind.Object || !document.RootElement.TryGetProperty(property.Name, out var value))
                    {
                        continue;
                    }

                    if (value.ValueKind is JsonValueKind.String or JsonValueKind.True or JsonValueKind.False)
                    {
                        fromFile.Add((property, value.ValueKind == JsonValueKind.String ? value.GetString() : value.GetRawText()));
                    }
                    else
                    {
                        // Only the kind is named: the value may be a key.
                        LogManager.LogError("settings file ", settingsFile, ": ", property.Name, " takes a text, not ", value.ValueKind, "; its default stays");
                    }
                }
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                // InvalidOperationException: a text escapes half a surrogate pair ("\ud800"). Nothing of the file is used.
                LogManager.LogError("settings file ", settingsFile, " cannot be read: ", e.Message);
                fromFile.Clear();
            }

            foreach (var (property, value) in fromFile)
            {
                Assign(settings, property, value);
            }
        }

        if (environment != null)
        {
            foreach (var property in properties)
            {
                if (environment[EnvironmentName(property.Name)] is string value && value.Length > 0)
                {
                    Assign(settings, property, value);
                }
            }
        }

        return settings;
    }

    /// <summary>Sets a text setting as given; a switch takes "true"/"false" or "1"/"0", anything else keeps it with an error line.</summary>
    private static void Assign(GameSettings settings, PropertyInfo property, string? value)
    {
        if (property.PropertyType == typeof(string))
        {
            property.SetValue(settings, value);
        }
        else if (value is "1" || string.Equals(value, "true", StringComparison.OrdinalIgnoreCase))
        {
            property.SetValue(settings, true);
        }
        else if (value is "0" || string.Equals(value, "false", StringComparison.OrdinalIgnoreCase))
        {
            property.SetValue(settings, false);
        }
        else
        {
            LogManager.LogError("setting ", property.Name, " takes true or false, not \"", value, "\"");
        }
    }

    /// <summary>"OrvaneThirdRegKey" gives "TARNWICK_ORVANE_THIRD_REG_KEY".</summary>
    public static string EnvironmentName(string settingName)
    {
        var b = new System.Text.StringBuilder(EnvironmentPrefix);
        for (var i = 0; i < settingName.Length; i++)
        {
            var c = settingName[i];
            if (i > 0 && char.IsUpper(c) && (char.IsLower(settingName[i - 1]) || (i + 1 < settingName.Length && char.IsLower(settingName[i + 1]))))
            {
                b.Append('_');
            }

            b.Append(char.ToUpperInvariant(c));
        }

        return b.ToString();
    }

    /// <summary>The settings as text for the log: every secret masked.</summary>
    public override string ToString()
    {
        var parts = typeof(GameSettings).GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.PropertyType == typeof(string))
            .Select(p => p.Name + "=" + (p.IsDefined(typeof(SecretAttribute)) ? "***" : p.GetValue(this)));
        return string.Join(", ", parts);
    }

    /// <summary>Marks a setting whose value must never be shown.</summary>
    [AttributeUsage(AttributeTargets.Property)]
    private sealed class SecretAttribute : Attribute
    {
    }
}
